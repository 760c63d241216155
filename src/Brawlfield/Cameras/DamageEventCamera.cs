using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Cameras;

/// <summary>
/// The camera holder's mode switch: free flight (<see cref="CameraMode.Movable"/>, the free-flight
/// controller on the same object moves the camera), an orbit round <see cref="mFocusPoint"/>
/// (<see cref="CameraMode.Rotating"/>) or the camera held by the fight events tracker
/// (<see cref="CameraMode.Unmovable"/>). Keys: C free flight, V orbit, X follow the fight.
/// </summary>
public sealed class DamageEventCamera : Component
{
    public const int SIZE_CAMERA_MODE = 3;
    /// <summary>Degrees per second of game time of the orbit.</summary>
    public const float ORBIT_SPEED = 30f;

    /// <summary>The free-flight controller on the same object (<see cref="PlaybackViewCam"/>, else <see cref="FreeCamera"/>; found at start when not set).</summary>
    public Component? mPlaybackCamScript;
    /// <summary>The mouse look beside it (<see cref="MouseLookCustom"/>), switched with it when present.</summary>
    public Component? mMouseLook;
    private CameraMode mCameraMode;
    public Vector3 mFocusPoint;
    public Vector3 mDistance;

    /// <summary>The mode; values of <see cref="SIZE_CAMERA_MODE"/> or more become <see cref="CameraMode.Movable"/>.</summary>
    public CameraMode P_CameraMode
    {
        get => mCameraMode;
        set
        {
            mCameraMode = (int)value >= SIZE_CAMERA_MODE || (int)value < 0 ? CameraMode.Movable : value;
            FindFreeFlight();
            bool flying = mCameraMode == CameraMode.Movable;
            if (mPlaybackCamScript.IsAlive()) mPlaybackCamScript.Enabled = flying;
            if (mMouseLook.IsAlive()) mMouseLook.Enabled = flying;
        }
    }

    protected override void Start()
    {
        FindFreeFlight();
        // A mode the scene set before the first frame takes effect now; free flight is left as the
        // scene made it (a build phase keeps its battle controllers off until the battle starts).
        if (mCameraMode != CameraMode.Movable) P_CameraMode = mCameraMode;
    }

    private void FindFreeFlight()
    {
        if (!mPlaybackCamScript.IsAlive()) mPlaybackCamScript = (Component?)GetComponent<PlaybackViewCam>() ?? GetComponent<FreeCamera>();
        if (!mMouseLook.IsAlive()) mMouseLook = GetComponent<MouseLookCustom>();
    }

    /// <summary>The player may switch modes while a battle is played (or where there is no battle manager, as in the arena).</summary>
    private static bool Watching => Core.StartManager.Instance is not { } sm || sm.Playing;

    protected override void Update()
    {
        if (!Watching)
        {
            if (mCameraMode != CameraMode.Movable) mCameraMode = CameraMode.Movable;   // back to the build phase's own cameras
            return;
        }
        if (Input.GetKeyDown(Key.C)) P_CameraMode = CameraMode.Movable;
        if (Input.GetKeyDown(Key.V)) RotateAroundPoint(mFocusPoint, mDistance);
        if (Input.GetKeyDown(Key.X)) P_CameraMode = CameraMode.Unmovable;
        if (mCameraMode == CameraMode.Rotating) Orbit(Time.DeltaTime);
    }

    /// <summary>Turns the camera round the focus point about the world's vertical axis, still looking at it.</summary>
    private void Orbit(float dt)
    {
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitY, ORBIT_SPEED * dt * MathF.PI / 180f);
        var t = Transform;
        t.Position = mFocusPoint + Vector3.Transform(t.Position - mFocusPoint, spin);
        t.Rotation = Quaternion.Normalize(spin * t.Rotation);
    }

    /// <summary>Starts an orbit: the camera at <paramref name="position"/> + <paramref name="distance"/>, looking at the point.</summary>
    public void RotateAroundPoint(Vector3 position, Vector3 distance)
    {
        Log.Info("SDF");
        mFocusPoint = position;
        Transform.Position = position + distance;
        Transform.LookAt(position);
        P_CameraMode = CameraMode.Rotating;
    }

    public void LerpToTransform(Transform node, float posLerp, float rotLerp)
    {
        LerpToPos(node.Position, posLerp);
        LerpToRot(node.Rotation, rotLerp);
    }

    public void LerpToPos(Vector3 position, float lerp)
    {
        var p = Transform.Position;
        Transform.Position = p + Maths.Clamp01(lerp) * (position - p);
    }

    public void LerpToRot(Quaternion rotation, float lerp) => Transform.Rotation = Maths.Slerp(Transform.Rotation, rotation, lerp);
}
