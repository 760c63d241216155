/*
 * Draws a camera's particle effects and trails as immediate-mode geometry through rlgl.
 * DrawParticles and DrawTrails each go over their list twice, alpha-blended first and additive
 * second, with depth writes and back-face culling switched off, and flush rlgl's batch before
 * switching both back on. DrawEffect builds the quads of one effect, DrawTrail the triangles of
 * one trail. The vertices are in world space, so the camera's matrices must already be set when
 * either pass starts.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brawlfield.Engine;

// Effects: particles as camera-facing quads, trails as ribbons, both alpha or additive.
public sealed partial class RenderModule
{
    private void DrawParticles(RenderWorld world, Camera cam)
    {
        var ps = world.Particles;
        if (ps.Count == 0) return;
        var right = cam.Transform.Right; var up = cam.Transform.Up;
        // Without depth writes, overlapping soft quads do not cut each other out; what is already
        // in the depth buffer can still hide them.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Alpha-blended effects first, then the additive ones: one change of blending per pass instead
        // of one per effect, so the quads of many effects go out together.
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1, any = false;
            for (int e = 0; e < ps.Count; e++)
            {
                var fx = ps[e];
                int n = fx.AliveCount;
                if (n == 0 || fx.Additive != additive) continue;
                // Blending is switched at the first effect that belongs to the pass, so an empty
                // pass changes nothing. DrawCalls therefore grows by one per pass, not per effect.
                if (!any) { RL.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha); any = true; DrawCalls++; }
                DrawEffect(fx, n, right, up);
            }
            if (any) RL.EndBlendMode();
        }
        Rlgl.SetTexture(0);
        // Quads may still be queued here and must be drawn before culling and depth writes return.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawEffect(ParticleEffect fx, int n, Vector3 right, Vector3 up)
    {
        // At most 1000 particles (4000 vertices) go out per round, so the limit check can flush
        // before a round instead of in the middle of it. 2500 particles give rounds of 1000, 1000
        // and 500.
        for (int start = 0; start < n; start += 1000)
        {
            int end = Math.Min(n, start + 1000);
            Rlgl.CheckRenderBatchLimit((end - start) * 4);
            Rlgl.Begin((int)DrawMode.Quads);
            // Follows Begin, because a change of draw mode there falls back to the default
            // texture.
            Rlgl.SetTexture(_particleTex.Id);
            for (int i = start; i < end; i++)
            {
                float a = fx.AgeFraction(i);
                // Half the edge length, as the corners lie on both sides of the centre: sizes 0.3
                // to 0.1 at half the lifetime give 0.2, so 0.1 here.
                float size = (fx.SizeStart + (fx.SizeEnd - fx.SizeStart) * a) * 0.5f;
                var (cr, cg, cb, ca) = Color.Lerp(fx.ColorStart, fx.ColorEnd, a).ToBytes();
                var p = fx.WorldPosition(i);
                var rx = right * size; var uy = up * size;
                Rlgl.Color4ub(cr, cg, cb, ca);
                Rlgl.TexCoord2f(0, 0); V(p - rx + uy);
                Rlgl.TexCoord2f(0, 1); V(p - rx - uy);
                Rlgl.TexCoord2f(1, 1); V(p + rx - uy);
                Rlgl.TexCoord2f(1, 0); V(p + rx + uy);
            }
            Rlgl.End();
        }
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private void DrawTrails(RenderWorld world, Camera cam)
    {
        var tr = world.Trails;
        if (tr.Count == 0) return;
        var eye = cam.Transform.Position;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1, any = false;
            for (int e = 0; e < tr.Count; e++)
            {
                var t = tr[e];
                // A ribbon needs two points, and an emitting trail adds its node's current
                // position as the last one: one stored point is enough while emitting, but not
                // afterwards.
                if (t.Additive != additive || t.PointCount + (t.Emitting ? 1 : 0) < 2) continue;
                if (!any) { RL.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha); any = true; DrawCalls++; }
                DrawTrail(t, eye);
            }
            if (any) RL.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void DrawTrail(TrailRenderer t, Vector3 eye)
    {
        int n = t.PointCount;
        bool head = t.Emitting;
        int total = n + (head ? 1 : 0);
        double now = t.Now;
        float life = MathF.Max(t.Time, 1e-4f);
        // Upper bound: the total - 1 segments use six vertices each.
        Rlgl.CheckRenderBatchLimit(total * 6);
        Rlgl.Begin((int)DrawMode.Triangles);
        Vector3 Pt(int i) => i < n ? t.Point(i) : t.Transform.Position;
        float Age(int i) => i < n ? (float)Math.Clamp((now - t.PointTime(i)) / life, 0, 1) : 0f;
        Vector3 prevL = default, prevR = default; Color prevC = default;
        for (int i = 0; i < total; i++)
        {
            var p = Pt(i);
            // The direction runs from the previous to the next point, which smooths the joints; at
            // both ends the index is clamped, leaving just the one neighbouring segment.
            var d = Pt(Math.Min(i + 1, total - 1)) - Pt(Math.Max(i - 1, 0));
            var side = Vector3.Cross(d, eye - p);
            // The cross product vanishes when neighbouring points coincide or the trail points
            // straight at the eye. Normalizing it would give NaN, so a fixed axis steps in.
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            float a = Age(i);
            float w = (t.StartWidth + (t.EndWidth - t.StartWidth) * a) * 0.5f;
            var c = Color.Lerp(t.StartColor, t.EndColor, a);
            var l = p - side * w; var r = p + side * w;
            if (i > 0)
            {
                Tri(prevL, prevC, prevR, prevC, r, c);
                Tri(prevL, prevC, r, c, l, c);
            }
            prevL = l; prevR = r; prevC = c;
        }
        Rlgl.End();
    }

    private static void Tri(Vector3 a, Color ca, Vector3 b, Color cb, Vector3 c, Color cc)
    {
        // rlgl stores the current colour with each vertex, so the colour has to come first.
        Col(ca); V(a); Col(cb); V(b); Col(cc); V(c);
    }

    private static void Col(Color c) { var (r, g, b, a) = c.ToBytes(); Rlgl.Color4ub(r, g, b, a); }
}
