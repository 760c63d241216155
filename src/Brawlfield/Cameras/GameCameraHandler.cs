/*
 * Polls the battle manager each frame and, when its playing flag changes, swaps two lists of
 * components on and off along with the army builder camera. Entering a battle only toggles
 * components, while leaving one also sends the camera home through the Lerper. The rotation for
 * that return is the one read at start, so InitPos must run while the camera still has its
 * build-phase pose.
 */
using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Cameras;

/// <summary>Switches the camera rig between the build phase and the battle on the battle manager's playing flag.</summary>
public sealed class GameCameraHandler : Component
{
    public List<Component> _scriptsToActivateWhenPlaying = new();
    public List<Component> _scriptsToDeactivateWhenPlaying = new();
    private ArmyBuilderCameraHandler? mArmyBuilderCameraHandler;
    private bool _isPlaying;
    /// <summary>
    /// Reset only compares this with zero, to tell whether InitPos has run; the return goes to
    /// PanZoom.HOME_POSITION instead.
    /// </summary>
    private Vector3 _initPosition;
    private Quaternion _initRotation = Quaternion.Identity;
    private Lerper? mLerper;

    public bool IsPlaying => _isPlaying;

    protected override void Awake()
    {
        mArmyBuilderCameraHandler = GetComponent<ArmyBuilderCameraHandler>();
        mLerper = GetComponent<Lerper>();
    }

    protected override void Start() => InitPos();

    public void InitPos()
    {
        _initPosition = new Vector3(0, 20, -20);
        _initRotation = Transform.Rotation;
    }

    protected override void Update()
    {
        var sm = StartManager.Instance;
        bool playing = sm != null && sm.Playing;
        // Acting only on a change leaves the scene's own enabled states alone until the first
        // battle, and later switches by other code are not overwritten every frame.
        if (playing == _isPlaying) return;
        if (playing) Activate(); else Reset();
    }

    public void Activate()
    {
        _isPlaying = true;
        foreach (var c in _scriptsToActivateWhenPlaying) if (c.IsAlive()) c.Enabled = true;
        // Runs second, so a component in both lists ends up off here and on after Reset.
        foreach (var c in _scriptsToDeactivateWhenPlaying) if (c.IsAlive()) c.Enabled = false;
        if (mArmyBuilderCameraHandler != null && mArmyBuilderCameraHandler.Enabled) mArmyBuilderCameraHandler.Enabled = false;
    }

    public void Reset()
    {
        _isPlaying = false;
        foreach (var c in _scriptsToActivateWhenPlaying) if (c.IsAlive()) c.Enabled = false;
        foreach (var c in _scriptsToDeactivateWhenPlaying) if (c.IsAlive()) c.Enabled = true;
        if (_initPosition == Vector3.Zero) InitPos();
        mLerper?.GoToPosNRot(Building.PanZoom.HOME_POSITION, _initRotation);
        mArmyBuilderCameraHandler ??= GetComponent<ArmyBuilderCameraHandler>();
        if (mArmyBuilderCameraHandler != null && !mArmyBuilderCameraHandler.Enabled) mArmyBuilderCameraHandler.Enabled = true;
    }

    /// <summary>Sends the glider to the overview spot (for a screen control).</summary>
    public void ResetCamera() => mLerper?.GoToPos(new Vector3(-0.6f, 12.5f, -10));

    public void TweenInit()
    {
        // Set before the glide is requested, so the camera starts from the high spot; without a
        // Lerper it stays there.
        Transform.Position = new Vector3(0, 20, -20);
        mLerper?.GoToPos(new Vector3(-0.6f, 12.5f, -10));
    }
}
