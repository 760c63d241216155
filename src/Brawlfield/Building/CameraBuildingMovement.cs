/*
 * Flies the build camera by velocity in fixed steps. Update only notes the wanted directions in
 * mInput; FixedUpdate turns them into velocity, clears them and moves the transform, so input from
 * a frame without a physics step carries over to the next one. A position outside mBounds is eased
 * back a fraction per step, not snapped. ScaleByY ties sideways acceleration and the horizontal
 * pull back to height.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>
/// The build camera's keyboard and joystick flight: input gathers between physics steps, each step
/// accelerates, pulls back into the allowed box, moves and drags. Faster the higher it flies.
/// </summary>
public sealed class CameraBuildingMovement : Component
{
    public bool P_PauseInput;
    public float mMoveSpeed = 10f;
    public float mAccelerationSpeed = 0.5f;
    public float mYDrag = 0.1f;
    public float mDrag = 0.1f;
    public float mScaleSpeedByY = 2f;
    public Vector3 mMaxVelocity = new(4, 7, 4);
    public Vector3 mInput;
    public Bounds mBounds = new(new Vector3(0, 30, -20), new Vector3(100, 49, 160));
    public float mReturnToBoundsVel = 50f;
    private Vector3 mVelocity;
    public float mBoundSpeedYScalePower = 0.5f;
    private Vector3 mStartPos;
    private Quaternion mStartRot = Quaternion.Identity;

    public Vector3 P_Velocity { get => mVelocity; set => mVelocity = value; }

    protected override void Awake() => Transform.Rotation = Maths.Euler(45, 0, 0);

    protected override void Start() { mStartPos = Transform.Position; mStartRot = Transform.Rotation; }

    protected override void OnEnable() => mVelocity = Vector3.Zero;

    /// <summary>
    /// Heights under 5 count as 5, so low flight keeps some acceleration. With exponent 1 and the
    /// default scale, height 30 gives 30 * 2 * 0.01 = 0.6.
    /// </summary>
    private float ScaleByY(float exponent) => MathF.Pow(MathF.Max(Transform.Position.Y, 5f), exponent) * mScaleSpeedByY * 0.01f;

    protected override void Update()
    {
        // Only new input stops here; FixedUpdate still coasts on the remaining velocity and pulls
        // back into bounds.
        if (P_PauseInput || GetComponent<Lerper>() is { P_MovingPosition: true }) return;
        var joy = Joystick.Find("JoyCam");
        float h = joy?.Horizontal ?? 0f, v = joy?.Vertical ?? 0f;
        // Opposite keys do not cancel: the later test overwrites, so W with S gives -1. A stick
        // past 0.3 counts as fully pushed.
        if (Input.GetKey(Key.W) || Input.GetKey(Key.Up) || v > 0.3f) mInput.Z = 1;
        if (Input.GetKey(Key.S) || Input.GetKey(Key.Down) || v < -0.3f) mInput.Z = -1;
        if (Input.GetKey(Key.D) || Input.GetKey(Key.Right) || h > 0.3f) mInput.X = 1;
        if (Input.GetKey(Key.A) || Input.GetKey(Key.Left) || h < -0.3f) mInput.X = -1;
        if (Input.GetKey(Key.Minus) || Input.GetKey(Key.KeypadSubtract)) mInput.Y = -0.5f;
        if (Input.GetKey(Key.Equal) || Input.GetKey(Key.KeypadAdd)) mInput.Y = 0.5f;
    }

    protected override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        var pos = Transform.Position;
        float yIn = mInput.Y;
        bool outside = !mBounds.Contains(pos);
        if (outside && pos.Y <= mBounds.Min.Y) yIn = MathF.Max(-0.2f, yIn);
        // Reversing vertically drops the old speed at once instead of first braking through it.
        if (yIn > 0 && mVelocity.Y < 0) mVelocity.Y = 0;
        if (yIn < 0 && mVelocity.Y > 0) mVelocity.Y = 0;
        float k1 = ScaleByY(1f);
        mVelocity += (Vector3.UnitZ * mInput.Z * k1 + Vector3.UnitX * mInput.X * k1 + Vector3.UnitY * yIn) * mAccelerationSpeed;
        mInput = Vector3.Zero;

        if (outside)
        {
            var c = Vector3.Clamp(pos, mBounds.Min, mBounds.Max);
            float f = Maths.Clamp01(dt * mReturnToBoundsVel * ScaleByY(mBoundSpeedYScalePower));
            pos.X = Maths.Lerp(pos.X, c.X, f);
            pos.Z = Maths.Lerp(pos.Z, c.Z, f);
            pos.Y = Maths.Lerp(pos.Y, c.Y, dt * mReturnToBoundsVel * 0.2f);
        }
        mVelocity = Vector3.Clamp(mVelocity, -mMaxVelocity, mMaxVelocity);
        pos += mVelocity * Maths.Clamp01(dt) * mMoveSpeed;
        Transform.Position = pos;
        // Drag applies per step, without dt. Holding a direction at height 30 adds 0.6 * 0.5 = 0.3
        // each step and settles at 0.3 / 0.1 = 3, under the cap of 4.
        mVelocity.X *= 1 - mDrag; mVelocity.Z *= 1 - mDrag; mVelocity.Y *= 1 - mYDrag;
    }

    public Vector3 StartPosition => mStartPos;
    public Quaternion StartRotation => mStartRot;
}
