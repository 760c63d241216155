using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>Something an interface node draws, and whether it catches the pointer.</summary>
internal interface IUiElement
{
    bool IsRaycastTarget { get; }
    /// <summary>Draws with the window's 2D calls; only called while a frame is being drawn.</summary>
    void Draw(in UiFrame frame, Rect screen, float alpha);
    bool Hit(Rect screen, Vector2 point) => screen.Contains(point);
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A coloured rectangle or a sprite, optionally only partly filled (bars, cooldown dials).</summary>
public sealed class Image : Component, IUiElement
{
    public Texture? Sprite;
    public Color Color = Color.White;
    /// <summary>Part of the image shown, 0 to 1, along <see cref="Method"/>.</summary>
    public float FillAmount = 1f;
    public FillMethod Method = FillMethod.Horizontal;
    /// <summary>Horizontal: fill from the right; vertical: from the top; radial: counter-clockwise.</summary>
    public bool FillReversed;
    public bool RaycastTarget = true;
    /// <summary>Corner rounding for plain (sprite-less) images, 0 to 1 of the shorter side.</summary>
    public float Roundness;
    public bool PreserveAspect;

    bool IUiElement.IsRaycastTarget => RaycastTarget;
    void IUiElement.Draw(in UiFrame frame, Rect screen, float alpha) => UiDraw.Image(this, screen, alpha);
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A line or block of text in the interface font (Latin and Chinese in one atlas).</summary>
public sealed class Text : Component, IUiElement
{
    public string Value = "";
    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize = 48f;
    public Color Color = Color.White;
    public TextAlign Alignment = TextAlign.MiddleCenter;
    public bool Bold;
    /// <summary>Breaks lines that do not fit the rectangle's width (at spaces, or between Chinese characters).</summary>
    public bool Wrap = true;
    /// <summary>A dark outline of this many canvas units, 0 for none.</summary>
    public float Outline;
    public Color OutlineColor = new(0, 0, 0, 0.75f);
    public bool RaycastTarget;

    bool IUiElement.IsRaycastTarget => RaycastTarget;
    void IUiElement.Draw(in UiFrame frame, Rect screen, float alpha) => UiDraw.Text(this, frame, screen, alpha);

    /// <summary>Size of the text in canvas units when drawn on one line (no wrapping), from the font's metrics.</summary>
    public Vector2 PreferredSize()
    {
        float px = MathF.Max(1, FontSize);
        var m = UiFonts.Measure(Value, px, Bold);
        return m;
    }
}
