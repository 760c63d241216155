using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Cameras;

/// <summary>
/// A simple free-flying camera for watching a battle: WASD (and Q/E for down/up) fly, holding the
/// right mouse button looks around, Shift flies faster, the wheel changes speed. Uses real time, so
/// it keeps working in slow motion.
/// </summary>
public sealed class FreeCamera : Component
{
    public float speed = 12f;
    public float lookSpeed = 3f;
    private float yaw, pitch;

    protected override void Start() => ReadAngles();

    // Another controller may have turned the camera while this one was off.
    protected override void OnEnable() => ReadAngles();

    private void ReadAngles()
    {
        var e = Transform.EulerAngles;
        yaw = e.Y;
        pitch = e.X > 180 ? e.X - 360 : e.X;
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (Input.GetMouseButton(1))
        {
            yaw += Input.GetAxis("Mouse X") * lookSpeed;
            pitch = Maths.Clamp(pitch - Input.GetAxis("Mouse Y") * lookSpeed, -85f, 85f);
        }
        speed = Maths.Clamp(speed * (1f + Input.MouseScrollDelta * 0.1f), 2f, 80f);
        Transform.Rotation = Maths.Euler(pitch, yaw, 0);
        var move = Vector3.Zero;
        if (Input.GetKey(Key.W)) move += Transform.Forward;
        if (Input.GetKey(Key.S)) move -= Transform.Forward;
        if (Input.GetKey(Key.D)) move += Transform.Right;
        if (Input.GetKey(Key.A)) move -= Transform.Right;
        if (Input.GetKey(Key.E)) move += Vector3.UnitY;
        if (Input.GetKey(Key.Q)) move -= Vector3.UnitY;
        if (move != Vector3.Zero)
        {
            float s = speed * (Input.GetKey(Key.LeftShift) ? 3f : 1f);
            var p = Transform.Position + Vector3.Normalize(move) * s * dt;
            p.Y = MathF.Max(0.5f, p.Y);
            Transform.Position = p;
        }
    }
}
