/*
 * Draws one camera's picture into the current render target. DrawFrame calls DrawCamera for the
 * cameras in depth order, after ShadowPass has supplied the light matrix. Each call clears and
 * paints the sky in 2D state, refills the shared batch lists through Gather, sets the lighting
 * uniforms, then enters 3D state through SetMatrices for meshes, particles and trails. Scissor,
 * viewport, culled face and depth mask are global GL state, so DrawCamera puts them back before
 * the next camera runs.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Brawlfield.Engine;

// Main pass: per camera, the sky, opaque then transparent batches, lit by the sun with shadows and fog.
public sealed partial class RenderModule
{
    /// <summary>
    /// Enters raylib's 3D mode with a throwaway camera, for its depth test and batch flush, then
    /// overwrites both matrices. They are transposed because System.Numerics multiplies row vectors
    /// while raylib expects column-vector matrices. The caller must close with EndMode3D.
    /// </summary>
    private static void SetMatrices(in Matrix4x4 view, in Matrix4x4 proj)
    {
        RL.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    private void DrawCamera(RenderWorld world, Camera cam, Light? sun, bool shadows, in Matrix4x4 lightVP, int fbW, int fbH)
    {
        var r = cam.PixelRect;
        float sx = fbW / (float)Screen.Width, sy = fbH / (float)Screen.Height;
        int vx = (int)(r.X * sx), vw = Math.Max(1, (int)(r.Width * sx)), vh = Math.Max(1, (int)(r.Height * sy));
        // GL counts rows from the bottom, PixelRect from the top. With a 1200-pixel framebuffer
        // for a 600-unit screen, a rect at Y 0 and height 300 gives vh 600 and vyGl 1200 - 0 - 600
        // = 600, the upper half.
        int vyTop = (int)(r.Y * sy), vyGl = fbH - vyTop - vh;
        bool partial = vx != 0 || vyTop != 0 || vw != fbW || vh != fbH;
        var s = world.Settings;

        long mark = System.Diagnostics.Stopwatch.GetTimestamp();
        // Flushes quads still queued by earlier drawing, which would otherwise be clipped by this
        // camera's scissor.
        Rlgl.DrawRenderBatchActive();
        // A GL clear ignores the viewport but obeys the scissor, so this confines the clear to the
        // camera's own rectangle.
        if (partial) { Rlgl.EnableScissorTest(); Rlgl.Scissor(vx, vyGl, vw, vh); }
        switch (cam.Clear)
        {
            case CameraClear.SolidColor: RL.ClearBackground(GpuResources.ToRl(cam.BackgroundColor.WithAlpha(1))); break;
            case CameraClear.DepthOnly: break;
            default: RL.ClearBackground(GpuResources.ToRl(s.SkyHorizon)); break;
        }
        // The sky goes first, while the viewport still spans the whole target, because its
        // rectangle is placed in 2D screen coordinates.
        if (cam.Clear == CameraClear.Sky) DrawSky(cam, s, sun, vx, vyGl, vw, vh, r);
        if (partial) Rlgl.Viewport(vx, vyGl, vw, vh);
        _phases.Scene += Lap(ref mark);

        var view = cam.WorldToCameraMatrix;
        var proj = cam.ProjectionMatrix;
        ResetBatches();
        ExtractPlanes(view * proj, _camPlanes);
        SetView(cam, proj, vh);
        Gather(world, _camPlanes, casters: false, cull: FrustumCulling);
        SortOpaque();
        _phases.Gathering += Lap(ref mark);

        // Both shaders are set per camera, since the view position changes and DrawBatch picks one
        // of them by Instancing.
        SetLitUniforms(_litInst, _locInst, cam, sun, shadows, lightVP, s);
        SetLitUniforms(_litPlain, _locPlain, cam, sun, shadows, lightVP, s);
        SetMatrices(view, proj);
        // The view is mirrored (+x to the right looking along +z), which turns outward faces clockwise on screen.
        Rlgl.SetCullFace(0);
        foreach (var b in _activeOpaque) DrawBatch(b);
        if (_activeTransparent.Count > 0)
        {
            // Transparent surfaces are still tested against opaque depth but write none, so they
            // do not cut holes in each other. The mask must come back on, or the next depth clear
            // would have no effect.
            Rlgl.DisableDepthMask();
            foreach (var b in _activeTransparent) DrawBatch(b);
            Rlgl.EnableDepthMask();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        _phases.Scene += Lap(ref mark);
        DrawParticles(world, cam);
        DrawTrails(world, cam);
        _phases.Effects += Lap(ref mark);
        // Flushes the queued effects, so it must precede the viewport reset.
        RL.EndMode3D();
        if (partial) { Rlgl.Viewport(0, 0, fbW, fbH); Rlgl.DisableScissorTest(); }
    }

    private void DrawBatch(Batch b)
    {
        var look = b.Look;
        var mesh = GpuResources.Get(b.Mesh);
        var tex = GpuResources.GetOrWhite(look.Texture);
        // White apart from the alpha: the tint varies per instance and travels inside each
        // transform.
        var col = new RColor((byte)255, (byte)255, (byte)255, look.Alpha);
        var em = new Vector3(look.Emission.R, look.Emission.G, look.Emission.B);
        int lit = look.Lit ? 1 : 0;
        DrawnInstances += b.Count;
        DrawnTriangles += b.Count * b.Mesh.TriangleCount;
        unsafe
        {
            if (Instancing)
            {
                _matInst.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
                _matInst.Maps[(int)MaterialMapIndex.Albedo].Color = col;
                RL.SetShaderValue(_litInst, _locInst.Lit, lit, ShaderUniformDataType.Int);
                RL.SetShaderValue(_litInst, _locInst.Emission, em, ShaderUniformDataType.Vec3);
                RL.DrawMeshInstanced(mesh, _matInst, b.Xf, b.Count);
                DrawCalls++;
            }
            else
            {
                _matPlain.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
                RL.SetShaderValue(_litPlain, _locPlain.Lit, lit, ShaderUniformDataType.Int);
                RL.SetShaderValue(_litPlain, _locPlain.Emission, em, ShaderUniformDataType.Vec3);
                for (int i = 0; i < b.Count; i++)
                {
                    var m = b.Xf[i];
                    // The bottom row of a column-vector transform is free, so it carries the tint
                    // as 0 to 1 values: 0.2 becomes 51. The byte cast does not clamp, so the range
                    // matters.
                    _matPlain.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor((byte)MathF.Round(m.M41 * 255f), (byte)MathF.Round(m.M42 * 255f), (byte)MathF.Round(m.M43 * 255f), look.Alpha);
                    // Restores a plain affine matrix in the local copy; a leftover tint would
                    // distort w and with it the position.
                    m.M41 = 0; m.M42 = 0; m.M43 = 0;
                    RL.DrawMesh(mesh, _matPlain, m);
                }
                DrawCalls += b.Count;
            }
        }
    }

    private void SetLitUniforms(Shader sh, in LitLocs l, Camera cam, Light? sun, bool shadows, in Matrix4x4 lightVP, RenderSettingsData s) =>
        SetLitUniforms(sh, l, cam.Transform.Position, sun, shadows, lightVP, s);

    private void SetLitUniforms(Shader sh, in LitLocs l, Vector3 viewPos, Light? sun, bool shadows, in Matrix4x4 lightVP, RenderSettingsData s)
    {
        var dir = sun != null ? Maths.Normalized(sun.Transform.Forward) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        // Without a sun the light is black, leaving ambient light only; the fallback direction
        // merely keeps the vector at unit length.
        var lc = sun != null ? sun.Color * sun.Intensity : Color.Black;
        float ai = s.AmbientIntensity;
        RL.SetShaderValue(sh, l.LightDir, dir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sh, l.LightColor, V3(lc), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sh, l.AmbSky, V3(s.AmbientSky) * ai, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sh, l.AmbEquator, V3(s.AmbientEquator) * ai, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sh, l.AmbGround, V3(s.AmbientGround) * ai, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sh, l.ViewPos, viewPos, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sh, l.FogOn, s.Fog ? 1 : 0, ShaderUniformDataType.Int);
        RL.SetShaderValue(sh, l.FogColor, V3(s.FogColor), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sh, l.FogRange, new Vector2(s.FogStart, s.FogEnd), ShaderUniformDataType.Vec2);
        RL.SetShaderValue(sh, l.ShadowOn, shadows ? 1 : 0, ShaderUniformDataType.Int);
        RL.SetShaderValueMatrix(sh, l.LightVP, Matrix4x4.Transpose(lightVP));
        RL.SetShaderValue(sh, l.ShadowStrength, sun?.ShadowStrength ?? 0f, ShaderUniformDataType.Float);
        // Width of one shadow texel in texture coordinates, 1/2048 for a 2048 map. The size is 0
        // until a map exists, hence the lower bound of 1.
        RL.SetShaderValue(sh, l.ShadowTexel, 1f / Math.Max(1, _shadowRtSize), ShaderUniformDataType.Float);
        RL.SetShaderValue(sh, l.ShadowSoft, SoftShadows ? 1 : 0, ShaderUniformDataType.Int);
    }

    private static Vector3 V3(Color c) => new(c.R, c.G, c.B);

    private void DrawSky(Camera cam, RenderSettingsData s, Light? sun, int vx, int vyGl, int vw, int vh, Rect r)
    {
        var t = cam.Transform;
        // Half-height of the view at distance 1: a 60 degree field gives 0.577, widened by the
        // aspect for x. Orthographic cameras get 0, as their view rays do not spread.
        float th = cam.Orthographic ? 0f : MathF.Tan(cam.FieldOfView * Maths.DEG2RAD * 0.5f);
        // Negated to point towards the sun rather than along its light.
        var sunDir = sun != null ? -Maths.Normalized(sun.Transform.Forward) : Vector3.UnitY;
        var sunCol = sun != null ? V3(sun.Color) * MathF.Min(sun.Intensity, 1.5f) : Vector3.Zero;
        Set(_sky, "viewportRect", new Vector4(vx, vyGl, vw, vh));
        Set(_sky, "camRight", t.Right); Set(_sky, "camUp", t.Up); Set(_sky, "camForward", t.Forward);
        RL.SetShaderValue(_sky, RL.GetShaderLocation(_sky, "tanHalf"), new Vector2(th * cam.Aspect, th), ShaderUniformDataType.Vec2);
        Set(_sky, "skyTop", V3(s.SkyTop)); Set(_sky, "skyHorizon", V3(s.SkyHorizon)); Set(_sky, "skyBottom", V3(s.SkyBottom));
        Set(_sky, "sunDir", sunDir); Set(_sky, "sunColor", sunCol);
        RL.BeginShaderMode(_sky);
        // Uses Screen units, unlike viewportRect, which is in framebuffer pixels. Rounding the
        // size up covers a fractional edge, so 400.5 becomes 401.
        RL.DrawRectangle((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height), RColor.White);
        // Leaving shader mode flushes the rectangle, so it is drawn before DrawCamera changes the
        // viewport.
        RL.EndShaderMode();
        DrawCalls++;
    }

    /// <summary>
    /// Looks the uniform up by name on each call; a name the shader lacks yields -1 and is ignored.
    /// </summary>
    private static void Set(Shader sh, string name, Vector3 v) => RL.SetShaderValue(sh, RL.GetShaderLocation(sh, name), v, ShaderUniformDataType.Vec3);
    private static void Set(Shader sh, string name, Vector4 v) => RL.SetShaderValue(sh, RL.GetShaderLocation(sh, name), v, ShaderUniformDataType.Vec4);
    private static void Set(Shader sh, string name, float v) => RL.SetShaderValue(sh, RL.GetShaderLocation(sh, name), v, ShaderUniformDataType.Float);
}
