/*
 * Switches the build camera between placing and free flight by enabling one set of sibling
 * components and canvas and disabling the other. Setting P_BuildCamState records the new state and
 * then runs the matching switch method; those methods do not write the state themselves, so
 * callers should go through the property. Each switch saves the pose of the mode being left, and
 * the return to OVERVIEW turns the camera back to the saved overview rotation. Builder reads the
 * state to decide whether placing is allowed.
 */
using System.Numerics;
using Brawlfield.Cameras;
using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>
/// The build camera's state: <see cref="BuildCamState.OVERVIEW"/> (placing, the fly-camera, the build
/// canvas) or <see cref="BuildCamState.FREE"/> (free look through the playback camera, no brush).
/// </summary>
public sealed class ArmyBuilderCameraHandler : Component
{
    private BuildCamState mBuildCamState = BuildCamState.OVERVIEW;
    private Vector3 mLastFreePos;
    private Quaternion mLastFreeRot = Quaternion.Identity;
    private Vector3 mLastOverviewPos = new(0, 20, -20);
    private Quaternion mLastOverviewRot = PanZoom.HOME_ROTATION;
    private PlaybackViewCam? mPlaybackViewCam;
    private MouseLookCustom? mMouseLookCustom;
    private RemoveMouse? mRemoveMouse;
    private CameraBuildingMovement? mCameraBuildingMovement;
    private GameObject? mUICanvas, mFreeCanvas;

    public BuildCamState P_BuildCamState
    {
        get => mBuildCamState;
        set
        {
            // Repeating the current state does nothing, so a saved pose is not overwritten by a
            // second switch. An undefined value throws before the state changes.
            if (value == mBuildCamState) return;
            switch (value)
            {
                case BuildCamState.OVERVIEW: mBuildCamState = value; SwitchToOverview(); break;
                case BuildCamState.FREE: mBuildCamState = value; SwitchToFree(); break;
                default: throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown build camera state.");
            }
        }
    }

    /// <summary>
    /// Looked up on first use and again once the cached canvas is no longer alive.
    /// </summary>
    private GameObject? UICanvas => mUICanvas.IsAlive() ? mUICanvas : (mUICanvas = GameObject.Find("BuilderCanvas"));
    private GameObject? FreeCanvas => mFreeCanvas.IsAlive() ? mFreeCanvas : (mFreeCanvas = GameObject.Find("CanvasFree"));

    protected override void Awake()
    {
        Transform.Position = new Vector3(0, 20, -20);
        FreeCanvas?.SetActive(false);
    }

    protected override void Start()
    {
        mPlaybackViewCam = GetComponent<PlaybackViewCam>();
        mMouseLookCustom = GetComponent<MouseLookCustom>();
        mRemoveMouse = GetComponent<RemoveMouse>();
        mCameraBuildingMovement = GetComponent<CameraBuildingMovement>();
    }

    protected override void OnEnable()
    {
        // Re-enabling while FREE falls back to OVERVIEW. On the first enable the state is already
        // OVERVIEW, so no switch runs.
        if (mBuildCamState != BuildCamState.OVERVIEW)
        {
            mBuildCamState = BuildCamState.OVERVIEW;
            SwitchToOverview();
        }
    }

    public void SwitchToFree()
    {
        var lerper = GetComponent<Lerper>();
        // The lerper is settled before the pose is read below, so the saved overview pose includes
        // whatever these calls change.
        lerper?.FinishRotation();
        lerper?.QuitTranslation();
        // Drops the brush and the selection, but Builder keeps the armed path and rebuilds the
        // brush from it once placing resumes.
        Builder.nullableInstance?.RemoveBrush();
        FreeCanvas?.SetActive(true);
        UICanvas?.SetActive(false);
        mLastOverviewPos = Transform.Position;
        mLastOverviewRot = Transform.Rotation;
        // Covers a switch that happens before Start has filled these fields.
        mPlaybackViewCam ??= GetComponent<PlaybackViewCam>();
        mMouseLookCustom ??= GetComponent<MouseLookCustom>();
        mRemoveMouse ??= GetComponent<RemoveMouse>();
        mCameraBuildingMovement ??= GetComponent<CameraBuildingMovement>();
        if (mPlaybackViewCam != null)
        {
            // Hands over the current velocity before free flight is enabled, so the motion carries
            // across the switch.
            if (mCameraBuildingMovement != null) mPlaybackViewCam.P_Velocity = mCameraBuildingMovement.P_Velocity;
            mPlaybackViewCam.Enabled = true;
        }
        if (mMouseLookCustom != null) mMouseLookCustom.Enabled = true;
        if (mRemoveMouse != null) mRemoveMouse.Enabled = true;
        if (mCameraBuildingMovement != null) mCameraBuildingMovement.Enabled = false;
    }

    public void SwitchToOverview()
    {
        var lerper = GetComponent<Lerper>();
        lerper?.FinishRotation();
        lerper?.QuitTranslation();
        UICanvas?.SetActive(true);
        FreeCanvas?.SetActive(false);
        mLastFreePos = Transform.Position;
        mLastFreeRot = Transform.Rotation;
        mPlaybackViewCam ??= GetComponent<PlaybackViewCam>();
        mMouseLookCustom ??= GetComponent<MouseLookCustom>();
        mRemoveMouse ??= GetComponent<RemoveMouse>();
        mCameraBuildingMovement ??= GetComponent<CameraBuildingMovement>();
        if (mPlaybackViewCam != null) mPlaybackViewCam.Enabled = false;
        if (mMouseLookCustom != null) mMouseLookCustom.Enabled = false;
        if (mRemoveMouse != null) mRemoveMouse.Enabled = false;
        if (mCameraBuildingMovement != null) mCameraBuildingMovement.Enabled = true;
        // Runs after the free pose is saved. Only the rotation is handed back; the position is
        // left where free flight ended.
        lerper?.GoToRot(mLastOverviewRot);
    }

    public Vector3 LastFreePosition => mLastFreePos;
    public Quaternion LastFreeRotation => mLastFreeRot;
}
