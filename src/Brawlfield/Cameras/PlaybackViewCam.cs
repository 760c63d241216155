/*
 * Update turns input into velocity, moves the camera and applies drag; FixedUpdate separately
 * eases the position back into the box. While the Lerper is moving the position, input is ignored,
 * though leftover velocity still acts and fades. Enabling the camera during a battle starts a
 * glide to the default pose and suspends the box for one second, after which ActiveBounds switches
 * it on.
 */
using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Cameras;

/// <summary>
/// The free-flying battle camera: W/S (or the joystick) forward and back, A/D sideways, Q or Left
/// Control down, E or Space up, Left Shift faster; velocity with drag; pulled back into a box.
/// </summary>
public sealed class PlaybackViewCam : Component
{
    public float mMoveSpeed = 16f;
    public float mSprintMul = 2f;
    public float mAccelerationSpeed = 1f;
    public float mDrag = 0.1f;
    public bool CollideWithGround;
    private Vector3 mVelocity;
    private Lerper? mLerper;
    public Bounds mBounds = new(new Vector3(0, 30, -20), new Vector3(100, 49, 160));
    public float mReturnToBoundsVel = 50f;
    public float mScaleSpeedByY = 2f;
    public float mBoundSpeedYScalePower = 0.5f;
    private bool activeBound;

    public Vector3 P_Velocity { get => mVelocity; set => mVelocity = value; }
    public bool BoundsActive => activeBound;

    protected override void Start() => mLerper = GetComponent<Lerper>();

    protected override void OnEnable()
    {
        var sm = StartManager.Instance;
        if (sm == null || !sm.Playing) return;
        // OnEnable can run before Start has filled the field, so the lookup is made here too.
        mLerper ??= GetComponent<Lerper>();
        mLerper?.GoToPosNRot(new Vector3(0, 10, -18), Maths.Euler(25, 0, 0));
        activeBound = false;
        Invoke(nameof(ActiveBounds), 1f);
    }

    /// <summary>
    /// Clears the velocity so that the camera does not drift on with old speed when it is enabled
    /// again.
    /// </summary>
    protected override void OnDisable() => mVelocity = Vector3.Zero;

    public void ActiveBounds()
    {
        activeBound = true;
        CancelInvoke();
    }

    public void SetDefaultCam() => mLerper?.GoToPosNRot(new Vector3(0, 10, -18), Maths.Euler(25, 0, 0));

    protected override void Update()
    {
        // Long frames are capped: a 0.1 s hitch moves the camera as if 0.03 s had passed.
        float dt = MathF.Min(Time.DeltaTime, 0.03f);
        if (mLerper == null || !mLerper.P_MovingPosition)
        {
            var joy = Joystick.Find("JoyCam");
            float h = joy?.Horizontal ?? 0f, v = joy?.Vertical ?? 0f;
            // Back wins when both directions are held, and joystick deflections up to 0.3 are
            // ignored.
            float f = Input.GetKey(Key.S) || Input.GetKey(Key.Down) || v < -0.3f ? -1 : Input.GetKey(Key.W) || Input.GetKey(Key.Up) || v > 0.3f ? 1 : 0;
            float s = Input.GetKey(Key.A) || Input.GetKey(Key.Left) || h < -0.3f ? -1 : Input.GetKey(Key.D) || Input.GetKey(Key.Right) || h > 0.3f ? 1 : 0;
            float u = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.Q) ? -1 : Input.GetKey(Key.Space) || Input.GetKey(Key.E) ? 1 : 0;
            var t = Transform;
            var d = f * t.Forward + s * t.Right + u * t.Up;
            if (d.Y < 0.5f && CollideWithGround && Physics.Raycast(t.Position, -Vector3.UnitY, out var hit, 3f))
            {
                // The push is zero 2 units above the ground. With dt 0.02 it is 1 at a distance of
                // 1, and -0.5 at 2.5, which draws the camera down.
                float p = (2f - hit.Distance) * 50f * dt;
                mVelocity.Y = mVelocity.Y * 0.3f + p;
                d.Y = 0.3f * d.Y + p;
            }
            if (Input.GetKey(Key.LeftShift)) d *= mSprintMul;
            mVelocity += d * mAccelerationSpeed;
        }
        Transform.Position += mVelocity * dt * mMoveSpeed;
        // Drag sets the top speed: with the defaults, a held key settles at a velocity of 1 / 0.1
        // = 10, or 160 units a second after mMoveSpeed.
        mVelocity *= 1f - mDrag;
    }

    protected override void FixedUpdate()
    {
        if (!activeBound) return;
        var pos = Transform.Position;
        if (mBounds.Contains(pos)) return;
        float dt = Time.FixedDeltaTime;
        var c = Vector3.Clamp(pos, mBounds.Min, mBounds.Max);
        // The pull grows with height: at Y = 25 and a 0.02 s step, k is 0.02 * 50 * 5 * 2 * 0.01 =
        // 0.1. The floor of 5 keeps the root defined below zero height and the pull from vanishing
        // near it.
        float k = Maths.Clamp01(dt * mReturnToBoundsVel * MathF.Pow(MathF.Max(pos.Y, 5f), mBoundSpeedYScalePower) * mScaleSpeedByY * 0.01f);
        pos.X = Maths.Lerp(pos.X, c.X, k);
        pos.Z = Maths.Lerp(pos.Z, c.Z, k);
        pos.Y = Maths.Lerp(pos.Y, c.Y, Maths.Clamp01(dt * mReturnToBoundsVel * 0.2f));
        Transform.Position = pos;
    }
}
