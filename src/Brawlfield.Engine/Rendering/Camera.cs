using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>What a camera draws behind the scene.</summary>
public enum CameraClear
{
    /// <summary>The gradient sky of <see cref="RenderSettings"/>.</summary>
    Sky,
    /// <summary>Fill with <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Clear nothing: draw over what earlier cameras drew.</summary>
    DepthOnly,
}

/// <summary>
/// A view into the scene from its node: looking along the node's forward (+z) with +x to the right
/// and +y up on the screen. Perspective (vertical field of view in degrees) or orthographic
/// (<see cref="OrthographicSize"/> is half the view height in world units). Screen points are pixels
/// with the origin at the top-left; <see cref="Viewport"/> is the part of the screen it draws to, as
/// fractions of the screen from the top-left. Cameras draw in ascending <see cref="Depth"/>.
/// </summary>
public sealed class Camera : Component
{
    public const string MAIN_CAMERA_TAG = "MainCamera";

    public float FieldOfView = 60f;
    public bool Orthographic;
    public float OrthographicSize = 5f;
    public float NearClip = 0.1f;
    public float FarClip = 1000f;
    public Rect Viewport = new(0, 0, 1, 1);
    public Color BackgroundColor = new(0.19f, 0.30f, 0.47f);
    public CameraClear Clear = CameraClear.Sky;
    public int Depth;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            var list = RenderWorld.Current.Cameras;
            foreach (var c in list) if (c.GameObject.Tag == MAIN_CAMERA_TAG) return c;
            return list.Count > 0 ? list[0] : null;
        }
    }

    /// <summary>Enabled cameras of the current runtime.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderWorld.Current.Cameras;

    /// <summary>The pixel rectangle this camera draws to (top-left origin).</summary>
    public Rect PixelRect
    {
        get
        {
            var w = RenderWorld.For(Runtime);
            return new(Viewport.X * w.ScreenWidth, Viewport.Y * w.ScreenHeight,
                MathF.Max(1f, Viewport.Width * w.ScreenWidth), MathF.Max(1f, Viewport.Height * w.ScreenHeight));
        }
    }

    public float Aspect { get { var r = PixelRect; return r.Width / r.Height; } }

    /// <summary>World → view (row-vector convention): the camera at the origin looking along +z, +x right, +y up.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var view);
            return view;
        }
    }

    /// <summary>View → clip (row-vector convention, OpenGL depth range).</summary>
    public Matrix4x4 ProjectionMatrix => Orthographic
        ? OrthographicMatrix(OrthographicSize, Aspect, NearClip, FarClip)
        : PerspectiveMatrix(FieldOfView, Aspect, NearClip, FarClip);

    internal static Matrix4x4 PerspectiveMatrix(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 0.01f, 179f) * Maths.DEG2RAD * 0.5f);
        near = MathF.Max(near, 1e-4f); far = MathF.Max(far, near + 1e-3f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    internal static Matrix4x4 OrthographicMatrix(float halfHeight, float aspect, float near, float far)
    {
        halfHeight = MathF.Max(halfHeight, 1e-4f); far = MathF.Max(far, near + 1e-3f);
        return new Matrix4x4(
            1f / (halfHeight * aspect), 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    /// <summary>The ray from the camera through a screen point in pixels (origin top-left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPixels)
    {
        var r = PixelRect;
        return ViewportPointToRay(new Vector2((screenPixels.X - r.X) / r.Width, (screenPixels.Y - r.Y) / r.Height));
    }

    /// <summary>The ray through a viewport point: (0, 0) is the viewport's top-left corner, (1, 1) its bottom-right.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = 1f - viewport.Y * 2f;
        var rot = Transform.Rotation;
        if (Orthographic)
        {
            var offset = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, NearClip);
            return new Ray(Transform.Position + Vector3.Transform(offset, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float t = MathF.Tan(FieldOfView * Maths.DEG2RAD * 0.5f);
        var dir = Vector3.Transform(new Vector3(nx * t * Aspect, ny * t, 1f), rot);
        return new Ray(Transform.Position, dir);
    }

    /// <summary>Screen pixels (origin top-left) of a world point; z is its distance in front of the camera along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>Viewport fractions (origin top-left, 0..1 inside) of a world point; z is its depth along the view axis.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-7f ? 1e-7f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (1f - clip.Y / w) * 0.5f, view.Z);
    }

    protected internal override void OnEnable()
    {
        var list = RenderWorld.For(Runtime).Cameras;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisable() => RenderWorld.For(Runtime).Cameras.Remove(this);
}
