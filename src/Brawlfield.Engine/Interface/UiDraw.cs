/*
 * Draws interface images, text and simple shapes through Raylib, and breaks text into lines. An
 * image ends up as a rectangle, a cropped texture or, when partly filled radially, a triangle fan.
 * Text takes its lines from TextLayout, which measures them with UiFonts and caches them per text
 * object, then places each line in the box. Clipping is shared static state: each PushClip needs a
 * matching PopClip, and whatever is drawn in between is cut to the top of the stack.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Brawlfield.Engine;

/// <summary>The interface's 2D drawing on the window (only called inside a frame being drawn).</summary>
internal static class UiDraw
{
    /// <summary>
    /// Each entry is already cut to the one below it, so the top alone describes the visible area.
    /// </summary>
    private static readonly Stack<Rect> Clips = new();

    public static Raylib_cs.Color Rl(Color c, float alpha = 1f)
    {
        // Multiplies the two alphas: a half-transparent colour drawn at alpha 0.5 comes out at
        // 0.25.
        var (r, g, b, a) = (c with { A = c.A * alpha }).ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public static Rectangle Rec(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    // ---- clipping (scissor does not nest: keep a stack and intersect) -------------------------
    public static void PushClip(Rect r)
    {
        if (Clips.Count > 0) r = Intersect(Clips.Peek(), r);
        Clips.Push(r);
        Apply(r);
    }

    public static void PopClip()
    {
        // The scissor holds a single rectangle, so the enclosing clip has to be applied again.
        // Popping an empty stack throws.
        Clips.Pop();
        if (Clips.Count == 0) Raylib.EndScissorMode(); else Apply(Clips.Peek());
    }

    private static void Apply(Rect r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y), x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        // Rectangles that don't overlap give zero size, not a negative one: spans 0..10 and 20..30
        // yield start 20, width 0.
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>
    /// Drops clips left open; does nothing when the stack is already empty.
    /// </summary>
    public static void ResetClips() { if (Clips.Count > 0) { Clips.Clear(); Raylib.EndScissorMode(); } }

    // ---- images --------------------------------------------------------------------------------
    public static void Image(Image im, Rect dst, float alpha)
    {
        float fill = Maths.Clamp01(im.FillAmount);
        // Also protects the divisions by the size of dst further down.
        if (fill <= 0 || dst.Width <= 0 || dst.Height <= 0) return;
        var tint = Rl(im.Color, alpha);
        if (tint.A == 0) return;
        if (im.Sprite == null)
        {
            if (im.Method == FillMethod.Radial360 && fill < 1) { RadialFan(null, dst, fill, im.FillReversed, tint); return; }
            var r = Cropped(dst, im, fill);
            if (im.Roundness > 0) Raylib.DrawRectangleRounded(Rec(r), Maths.Clamp01(im.Roundness), 8, tint);
            else Raylib.DrawRectangleRec(Rec(r), tint);
            return;
        }
        var tex = GpuResources.Get(im.Sprite);
        var src = new Rect(0, 0, tex.Width, tex.Height);
        if (im.PreserveAspect)
        {
            // The smaller ratio makes the whole picture fit: 100x50 in a 200x200 box scales by 2
            // to 200x100, centred. This precedes cropping, so the fill counts from the picture's
            // edges and not the box's.
            float s = MathF.Min(dst.Width / tex.Width, dst.Height / tex.Height);
            var c = dst.Center;
            dst = new Rect(c.X - tex.Width * s / 2, c.Y - tex.Height * s / 2, tex.Width * s, tex.Height * s);
        }
        if (im.Method == FillMethod.Radial360 && fill < 1) { RadialFan(tex, dst, fill, im.FillReversed, tint); return; }
        var d = Cropped(dst, im, fill);
        // Cuts the source by the same fractions as the target, so a partial fill reveals the
        // picture instead of squeezing it. A reversed horizontal fill of 0.25 on a 64-wide texture
        // reads 16 texels starting at 48.
        var sr = new Rect(src.X + (d.X - dst.X) / dst.Width * src.Width, src.Y + (d.Y - dst.Y) / dst.Height * src.Height,
            d.Width / dst.Width * src.Width, d.Height / dst.Height * src.Height);
        Raylib.DrawTexturePro(tex, Rec(sr), Rec(d), Vector2.Zero, 0, tint);
    }

    private static Rect Cropped(Rect dst, Image im, float fill)
    {
        if (fill >= 1) return dst;
        // Vertical grows from the bottom, or from the top when reversed; the default grows from
        // the left, or from the right. Partial radial fills never get here, as Image sends them to
        // RadialFan.
        return im.Method switch
        {
            FillMethod.Vertical => im.FillReversed
                ? new Rect(dst.X, dst.Y, dst.Width, dst.Height * fill)
                : new Rect(dst.X, dst.YMax - dst.Height * fill, dst.Width, dst.Height * fill),
            _ => im.FillReversed
                ? new Rect(dst.XMax - dst.Width * fill, dst.Y, dst.Width * fill, dst.Height)
                : new Rect(dst.X, dst.Y, dst.Width * fill, dst.Height),
        };
    }

    /// <summary>A 360° fill from 12 o'clock, clockwise (counter-clockwise when reversed): a fan through the rectangle's corners.</summary>
    private static void RadialFan(Texture2D? tex, Rect dst, float fill, bool reversed, Raylib_cs.Color tint)
    {
        float cx = dst.X + dst.Width / 2, cy = dst.Y + dst.Height / 2, hw = dst.Width / 2, hh = dst.Height / 2;
        // ca is the angle from 12 o'clock to the top right corner, 45° for a square.
        float end = fill * MathF.Tau, ca = MathF.Atan2(hw, hh);
        Span<float> angles = stackalloc float[6];
        int n = 0; angles[n++] = 0;
        float c0 = ca, c1 = MathF.PI - ca, c2 = MathF.PI + ca, c3 = MathF.Tau - ca;
        // Corners before the end angle become fan points, so the outline follows the rectangle. A
        // square at fill 0.5 gives 0, 45, 135 and 180°, hence three triangles; six slots hold the
        // start, four corners and the end.
        if (c0 < end) angles[n++] = c0; if (c1 < end) angles[n++] = c1; if (c2 < end) angles[n++] = c2; if (c3 < end) angles[n++] = c3;
        angles[n++] = end;
        Vector2 P(float a)
        {
            float dx = MathF.Sin(a) * (reversed ? -1 : 1), dy = -MathF.Cos(a);
            // Stretches the direction until it meets the nearer side. A component close to zero
            // never reaches its side and would divide by zero.
            float t = MathF.Min(MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue);
            return new(cx + dx * t, cy + dy * t);
        }
        void V(Vector2 p)
        {
            // Coordinates come from the position in dst, so the picture stays still while the fan
            // opens.
            if (tex is { } t) Rlgl.TexCoord2f((p.X - dst.X) / dst.Width, (p.Y - dst.Y) / dst.Height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());   // after Begin: a mode change resets the texture
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i + 1 < n; i++)
        {
            var a = P(angles[i]); var b = P(angles[i + 1]);
            // Mirroring flips the winding, so the outer points swap to keep the triangles facing
            // the viewer under back-face culling.
            if (reversed) { V(new(cx, cy)); V(a); V(b); } else { V(new(cx, cy)); V(b); V(a); }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- text ----------------------------------------------------------------------------------
    public static void Text(Text t, in UiFrame frame, Rect box, float alpha)
    {
        if (string.IsNullOrEmpty(t.Value)) return;
        var tint = Rl(t.Color, alpha);
        if (tint.A == 0) return;
        float px = t.FontSize * frame.PixelScale.Y;
        if (px < 2) return;
        var lines = TextLayout.Lines(t, box.Width, px);
        var font = UiFonts.ForDrawing(px, t.Bold);
        float spacing = UiFonts.Spacing(px);
        // The last line counts without its gap: three lines at 20 px take 2 * 22 + 20 = 64.
        float lineH = px * 1.1f, total = lineH * (lines.Count - 1) + px;
        // Relies on the enum's numeric order, three columns per row: value 5 is column 2, row 1,
        // so right and middle.
        int col = (int)t.Alignment % 3, row = (int)t.Alignment / 3;
        float y = row switch { 0 => box.Y, 1 => box.Y + (box.Height - total) / 2, _ => box.YMax - total };
        float outline = t.Outline * frame.PixelScale.Y;
        var oc = Rl(t.OutlineColor, alpha);
        foreach (var line in lines)
        {
            float w = Raylib.MeasureTextEx(font, line, px, spacing).X;
            float x = col switch { 0 => box.X, 1 => box.X + (box.Width - w) / 2, _ => box.XMax - w };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            // Eight copies, 45° apart, go down first so the text itself covers their centre.
            // Outlines of half a pixel or less are skipped.
            if (outline > 0.5f)
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.Tau / 8;
                    Raylib.DrawTextEx(font, line, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline, px, spacing, oc);
                }
            Raylib.DrawTextEx(font, line, pos, px, spacing, tint);
            y += lineH;
        }
    }

    // ---- shapes for widgets -----------------------------------------------------------------
    public static void Circle(Vector2 c, float r, Color col, float alpha) => Raylib.DrawCircleV(c, r, Rl(col, alpha));
    public static void Ring(Vector2 c, float inner, float outer, Color col, float alpha) => Raylib.DrawRing(c, inner, outer, 0, 360, 48, Rl(col, alpha));
    public static void Box(Rect r, Color col, float alpha, float roundness = 0)
    {
        if (roundness > 0) Raylib.DrawRectangleRounded(Rec(r), roundness, 8, Rl(col, alpha));
        else Raylib.DrawRectangleRec(Rec(r), Rl(col, alpha));
    }
    public static void Frame(Rect r, float thick, Color col, float alpha) => Raylib.DrawRectangleLinesEx(Rec(r), thick, Rl(col, alpha));
    public static void Label(string s, Rect box, float px, Color col, float alpha, TextAlign align = TextAlign.MiddleLeft)
    {
        if (string.IsNullOrEmpty(s) || px < 2) return;
        var font = UiFonts.ForDrawing(px, false);
        float sp = UiFonts.Spacing(px);
        var size = Raylib.MeasureTextEx(font, s, px, sp);
        // Only the column of the alignment counts; the label is always centred vertically.
        int col3 = (int)align % 3;
        float x = col3 switch { 0 => box.X, 1 => box.X + (box.Width - size.X) / 2, _ => box.XMax - size.X };
        Raylib.DrawTextEx(font, s, new Vector2(MathF.Round(x), MathF.Round(box.Y + (box.Height - px) / 2)), px, sp, Rl(col, alpha));
    }
}

/// <summary>Line breaking of interface texts (cached per text while its inputs stay the same).</summary>
internal static class TextLayout
{
    private sealed class Cache { public string? Value; public float Width, Px; public bool Bold, Wrap; public List<string> Lines = new(); }
    /// <summary>
    /// Weak keys let an entry disappear with its text object.
    /// </summary>
    private static readonly ConditionalWeakTable<Text, Cache> Caches = new();

    public static List<string> Lines(Text t, float width, float px)
    {
        var c = Caches.GetValue(t, static _ => new Cache());
        // Callers get the cached list itself, which the next change refills, so they must not
        // modify or keep it.
        if (c.Value == t.Value && c.Width == width && c.Px == px && c.Bold == t.Bold && c.Wrap == t.Wrap) return c.Lines;
        c.Value = t.Value; c.Width = width; c.Px = px; c.Bold = t.Bold; c.Wrap = t.Wrap;
        Break(t.Value, width, px, t.Bold, t.Wrap, c.Lines);
        return c.Lines;
    }

    public static void Break(string text, float width, float px, bool bold, bool wrap, List<string> lines)
    {
        lines.Clear();
        foreach (var para in text.Split('\n'))
        {
            // Paragraphs that fit are kept whole, and so are empty ones, which preserves blank
            // lines.
            if (!wrap || width <= 0 || UiFonts.Measure(para, px, bold).X <= width) { lines.Add(para); continue; }
            int start = 0, lastBreak = -1;
            for (int i = 0; i < para.Length; i++)
            {
                char ch = para[i];
                // A line may break at a space or before any character from 0x2E80 up, the bound
                // UiFonts uses for its Chinese set, since such text has no spaces.
                if (ch == ' ' || ch >= 0x2E80) lastBreak = i;
                var piece = para.AsSpan(start, i - start + 1).ToString();
                // Requiring i > start leaves at least one character on each line, so a very narrow
                // width can't loop forever.
                if (UiFonts.Measure(piece, px, bold).X > width && i > start)
                {
                    // Without a break point the word is split at i. If "ab cd" overflows at "c",
                    // cut is 2: "ab" is added, the space is dropped and scanning resumes at index
                    // 3.
                    int cut = lastBreak > start ? lastBreak : i;
                    lines.Add(para[start..cut].TrimEnd());
                    start = cut < para.Length && para[cut] == ' ' ? cut + 1 : cut;
                    lastBreak = -1;
                    i = start - 1;
                }
            }
            if (start < para.Length) lines.Add(para[start..]);
        }
    }
}
