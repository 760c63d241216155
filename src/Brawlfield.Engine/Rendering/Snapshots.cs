/*
 * Turns object trees into CPU pictures on request. RequestSnapshot only checks and queues;
 * DrawSnapshots later empties the queue, has Snapshot draw each request and passes the result to
 * the callback. Snapshot collects the visible parts, fits a camera around their bounds, draws them
 * with the plain lit shader into a double-size target and averages that down. It uses the module's
 * shared plain shader and material and leaves its own values in them, so later draws must set what
 * they need.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brawlfield.Engine;

/// <summary>How <see cref="RenderModule.RequestSnapshot"/> frames its subject.</summary>
public sealed class SnapshotOptions
{
    /// <summary>The direction the snapshot camera looks along (world space); by default at the subject's front (+z), from a little above and to the side.</summary>
    public Vector3 ViewDirection { get; set; } = Vector3.Normalize(new Vector3(0.45f, -0.3f, -1f));
    /// <summary>
    /// Vertical angle in degrees, held to 1..120 when used. The camera distance adapts to it, so it
    /// changes the perspective rather than the subject's size in the picture.
    /// </summary>
    public float FieldOfView { get; set; } = 28f;
    /// <summary>Transparent by default, so the picture sits on any background.</summary>
    public Color Background { get; set; } = new(0, 0, 0, 0);
    /// <summary>Margin around the subject's bounding sphere, as a factor of its radius.</summary>
    public float Padding { get; set; } = 1.0f;
    /// <summary>Direction the light comes from (toward the subject); the view direction tilted down when null.</summary>
    public Vector3? LightDirection { get; set; }
}

public sealed partial class RenderModule
{
    /// <summary>
    /// Keeps references, not copies: changes made to the subject or the options before the drawn
    /// frame show up in the picture.
    /// </summary>
    private sealed record SnapshotRequest(GameObject Subject, int Width, int Height, Action<Texture> Done, SnapshotOptions Options);
    private readonly Queue<SnapshotRequest> _snapshots = new();

    /// <summary>
    /// Draws the renderers of <paramref name="subject"/> (which may be a template outside every scene)
    /// into a picture of the given size at the start of the next drawn frame, and hands it to
    /// <paramref name="done"/> as a CPU texture (for interface images). Nothing happens without a window.
    /// </summary>
    public void RequestSnapshot(GameObject subject, int width, int height, Action<Texture> done, SnapshotOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(subject); ArgumentNullException.ThrowIfNull(done);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A snapshot needs a positive size; got {width}x{height}.");
        _snapshots.Enqueue(new SnapshotRequest(subject, width, height, done, options ?? new SnapshotOptions()));
    }

    /// <summary>Snapshots waiting for the next drawn frame.</summary>
    public int PendingSnapshots => _snapshots.Count;

    /// <summary>
    /// Scratch list reused between snapshots; it is emptied again after drawing so that it keeps no
    /// meshes or materials alive.
    /// </summary>
    private readonly List<(Mesh Mesh, Material Material, Matrix4x4 World)> _snapParts = new();

    private void DrawSnapshots(RenderWorld world)
    {
        // The count is read afresh each round, so a snapshot requested from within a callback is
        // drawn in this same call.
        while (_snapshots.Count > 0)
        {
            var req = _snapshots.Dequeue();
            Texture? picture = null;
            // The request has already left the queue, so a failed one is logged and not retried,
            // and the next still gets its turn. Other exception types pass through, as do those
            // thrown by the callback, which runs outside this try.
            try { picture = Snapshot(world, req); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                Log.Warning($"Snapshot of '{req.Subject.Name}' failed: {e.Message}");
            }
            // After a failure, or when the subject has nothing visible, the callback is not called
            // at all.
            if (picture != null) req.Done(picture);
        }
    }

    private unsafe Texture? Snapshot(RenderWorld world, SnapshotRequest req)
    {
        _snapParts.Clear();
        foreach (var mr in req.Subject.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
            if (mr.Visible && mr.Mesh != null && mr.Material != null) _snapParts.Add((mr.Mesh, mr.Material, mr.Transform.LocalToWorld));
        foreach (var sr in req.Subject.GetComponentsInChildren<SkinnedRenderer>(includeInactive: false))
        {
            if (!sr.Visible) continue;
            // The part's offset applies first and then the bone's placement, since these matrices
            // multiply row vectors. Parts whose bone is gone are left out.
            foreach (var p in sr.Parts)
                if (p.Mesh != null && p.Material != null && p.Bone.IsAlive()) _snapParts.Add((p.Mesh, p.Material, p.Offset * p.Bone.LocalToWorld));
        }
        if (_snapParts.Count == 0) return null;
        // Starting from a real part keeps the world origin from being drawn into the frame.
        var bounds = RenderMath.TransformBounds(_snapParts[0].Mesh.Bounds, _snapParts[0].World);
        foreach (var (mesh, _, m) in _snapParts) bounds.Encapsulate(RenderMath.TransformBounds(mesh.Bounds, m));

        var o = req.Options;
        var dir = Maths.Normalized(o.ViewDirection);
        if (dir == Vector3.Zero) dir = -Vector3.UnitZ;
        float radius = MathF.Max(bounds.Extents.Length() * MathF.Max(o.Padding, 0.1f), 1e-3f);
        float fov = Math.Clamp(o.FieldOfView, 1f, 120f);
        float aspect = req.Width / (float)req.Height;
        // Half of the narrower of the vertical and horizontal angles, so tall pictures fit too. At
        // 28 degrees a square picture gives 14 degrees, and one half as wide as it is high about
        // 7.1.
        float half = MathF.Min(fov, 2f * MathF.Atan(MathF.Tan(fov * Maths.DEG2RAD / 2) * aspect) * Maths.RAD2DEG) * Maths.DEG2RAD / 2;
        // Sine, not tangent, because the edge of the view must touch the sphere rather than cut
        // through it: radius 1 at 14 degrees gives a distance of about 4.13.
        float dist = radius / MathF.Sin(half);
        var eye = bounds.Center - dir * dist;
        // Looking almost straight up or down, the y axis is nearly parallel to the view and cannot
        // serve as the up direction.
        var rot = Maths.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(eye), out var view);
        var proj = Camera.PerspectiveMatrix(fov, aspect, MathF.Max(0.01f, dist - radius * 1.5f), dist + radius * 1.5f);

        // Drawn at twice the size and averaged down: the texture target has no multisampling.
        int w = req.Width * 2, h = req.Height * 2;
        var rt = RL.LoadRenderTexture(w, h);
        try
        {
            RL.BeginTextureMode(rt);
            Rlgl.ClearColor((byte)(o.Background.R * 255), (byte)(o.Background.G * 255), (byte)(o.Background.B * 255), (byte)(o.Background.A * 255));
            Rlgl.ClearScreenBuffers();
            // Must come before the light and fog values below, which are meant to have the last
            // word for a snapshot.
            SetLitUniforms(_litPlain, _locPlain, eye, null, false, Matrix4x4.Identity, world.Settings);
            var light = Maths.Normalized(o.LightDirection ?? (dir + new Vector3(0.3f, -0.8f, 0.2f)));
            RL.SetShaderValue(_litPlain, _locPlain.LightDir, light, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_litPlain, _locPlain.LightColor, new Vector3(1.05f, 1.0f, 0.95f), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_litPlain, _locPlain.FogOn, 0, ShaderUniformDataType.Int);
            SetMatrices(view, proj);
            Rlgl.SetCullFace(0);
            foreach (var (mesh, mat, m) in _snapParts)
            {
                _matPlain.Maps[(int)MaterialMapIndex.Albedo].Texture = GpuResources.GetOrWhite(mat.Texture);
                _matPlain.Maps[(int)MaterialMapIndex.Albedo].Color = GpuResources.ToRl(mat.Color);
                RL.SetShaderValue(_litPlain, _locPlain.Lit, mat.Lit ? 1 : 0, ShaderUniformDataType.Int);
                RL.SetShaderValue(_litPlain, _locPlain.Emission, new Vector3(mat.Emission.R, mat.Emission.G, mat.Emission.B), ShaderUniformDataType.Vec3);
                // System.Numerics keeps the translation in the last row, raylib in the last
                // column.
                RL.DrawMesh(GpuResources.Get(mesh), _matPlain, Matrix4x4.Transpose(m));
                DrawCalls++;
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            RL.EndMode3D();
            RL.EndTextureMode();

            var img = RL.LoadImageFromTexture(rt.Texture);
            // The texture is read back bottom row first, while Texture has row 0 at the top.
            RL.ImageFlipVertical(ref img);
            var colors = RL.LoadImageColors(img);
            var px = new Color[req.Width * req.Height];
            for (int y = 0; y < req.Height; y++)
                for (int x = 0; x < req.Width; x++)
                {
                    float r = 0, g = 0, b = 0, a = 0;
                    for (int k = 0; k < 4; k++)
                    {
                        // Averages a 2x2 block, k >> 1 choosing the row and k & 1 the column.
                        // Colours are weighted by alpha so the background does not darken the
                        // outline: two opaque red samples and two clear ones give full red at
                        // alpha 0.5, not dark red.
                        var c = colors[(2 * y + (k >> 1)) * w + 2 * x + (k & 1)];
                        float ca = c.A / 255f;
                        r += c.R / 255f * ca; g += c.G / 255f * ca; b += c.B / 255f * ca; a += ca;
                    }
                    px[y * req.Width + x] = a > 0 ? new Color(r / a, g / a, b / a, a / 4) : new Color(0, 0, 0, 0);
                }
            RL.UnloadImageColors(colors);
            RL.UnloadImage(img);
            var tex = Texture.FromPixels(req.Width, req.Height, px);
            tex.Name = "Snapshot of " + req.Subject.Name;
            return tex;
        }
        finally
        {
            RL.UnloadRenderTexture(rt);
            _snapParts.Clear();
        }
    }
}
