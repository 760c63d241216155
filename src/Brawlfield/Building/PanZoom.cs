using System.Numerics;
using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>
/// The build camera driver: the camera joystick pans, a pinch (the wheel on the desktop) zooms within
/// limits, a single finger (the pointer on the desktop) drives the placement brush while building and
/// turns the camera during battles; the camera stays inside fixed limits, and the field of view is
/// animated at the changes between building and fighting.
/// </summary>
public sealed class PanZoom : Component
{
    /// <summary>
    /// The build camera's home view (field of view 30°): both halves of the field from x −20 to 20 m and z −10 to
    /// 10 m, the blue army and the campaign's enemy formation, fit between the top bar and the unit bar
    /// (a quarter to 62 % of the window's height) in 16:9 and 4:3 windows, clear of the corner panels.
    /// </summary>
    public static readonly Vector3 HOME_POSITION = new(0, 52.5f, -51.5f);
    public static readonly Quaternion HOME_ROTATION = Maths.Euler(48, 0, 0);
    public static readonly Vector3 FIGHT_POSITION = new(0, 6, -25);

    public Transform? camHolder;
    public Lerper? lerper;
    public ArmyBuilderCameraHandler? armyBuilderCameraHandler;
    public bool playing;
    public bool isPlaying;
    public int fingerId = -1;
    public float prevMagnitude, currentMagnitude, difference;
    public float horizontal, vertical;
    public float moveMultiplier = 0.5f;
    public float zoomOutMin = 15f, zoomOutMax = 100f;
    public Touch touchZero, touchOne;
    public Vector2 joySize = new(600, 600);
    public Vector2 touchZeroPrevPos, touchOnePrevPos;
    public Vector3 posInit = HOME_POSITION;
    public Quaternion initRotation = HOME_ROTATION;
    [NonCopied] public SunTweenAction? tweenOnEnable, tweenRotate, tweenFieldOfView;

    /// <summary>While set (a toggle of the build screen, or the Delete key held) the pointer erases soldiers instead of painting.</summary>
    public bool EraseMode;

    private Transform Holder => camHolder ?? Transform;

    protected override void Start()
    {
        posInit = HOME_POSITION;
        initRotation = HOME_ROTATION;
        fingerId = -1;
        joySize = new Vector2(joySize.X * (Screen.Width / 2778f), joySize.Y * (Screen.Height / 1284f));
        lerper ??= GetComponent<Lerper>();
        armyBuilderCameraHandler ??= GetComponent<ArmyBuilderCameraHandler>();
    }

    protected override void OnEnable()
    {
        lerper ??= GetComponent<Lerper>();
        lerper?.GoToPos(HOME_POSITION);
        SetFieldOfView(50f);
        Holder.Position = HOME_POSITION;
    }

    protected override void OnDisable()
    {
        // When the object is being destroyed, neither the holder nor the main camera is touched.
        if (GameObject.IsDestroyed) return;
        Holder.Position = new Vector3(0, 20, -25);
        SetFieldOfView(50f);
    }

    private static void SetFieldOfView(float fov)
    {
        var cam = Camera.Main;
        if (cam != null) cam.FieldOfView = fov;
    }

    private static float FieldOfView => Camera.Main?.FieldOfView ?? 50f;

    /// <summary>
    /// Caps the frame time, so a 0.1 s hitch turns the camera as if 0.03 s had passed.
    /// </summary>
    public static float DTime() => MathF.Min(Time.DeltaTime, 0.03f);

    protected override void Update()
    {
        var sm = StartManager.Instance;
        playing = sm != null && sm.Playing;
        // Activate and Reset both bring isPlaying in line, so each runs once per change and not on
        // every frame.
        if (playing != isPlaying)
        {
            if (playing) Activate(); else Reset();
        }

        var joy = Joystick.Find("JoyCam");
        horizontal = joy?.Horizontal ?? 0f;
        vertical = joy?.Vertical ?? 0f;

        // While a position glide runs the joystick is ignored, otherwise both would write the
        // position and pull against each other.
        if (lerper == null || !lerper.P_MovingPosition)
        {
            var t = Holder;
            // Forward slopes downward on a tilted camera, so pushing the stick would also change
            // the height. Building therefore pins Y to the home height, and a battle just keeps it
            // from sinking below 2.
            var p = t.Position + t.Forward * vertical * moveMultiplier + t.Right * horizontal * moveMultiplier;
            if (!playing) p.Y = HOME_POSITION.Y;
            else if (p.Y <= 2f) p.Y = 2f;
            t.Position = p;
        }

        if (playing) TurnByTouch();
        else
        {
            Zoom();
            DriveBrush();
        }
    }

    /// <summary>Pinch zoom: two fingers, or the wheel on the desktop (one notch is a 40-pixel pinch).</summary>
    private void Zoom()
    {
        float pinch = 0f;
        if (Input.TouchCount == 2)
        {
            touchZero = Input.GetTouch(0); touchOne = Input.GetTouch(1);
            touchZeroPrevPos = touchZero.Position - touchZero.DeltaPosition;
            touchOnePrevPos = touchOne.Position - touchOne.DeltaPosition;
            prevMagnitude = Vector2.Distance(touchZeroPrevPos, touchOnePrevPos);
            currentMagnitude = Vector2.Distance(touchZero.Position, touchOne.Position);
            pinch = currentMagnitude - prevMagnitude;
        }
        pinch += Input.MouseScrollDelta * InputModule.PINCH_PER_WHEEL_NOTCH;
        if (Input.MouseScrollDelta != 0 && EventSystem.IsPointOverUi(Input.MousePosition)) pinch -= Input.MouseScrollDelta * InputModule.PINCH_PER_WHEEL_NOTCH;
        if (pinch == 0f) return;
        difference = pinch;
        SetFieldOfView(Maths.Clamp(FieldOfView - 0.1f * pinch, zoomOutMin, zoomOutMax));
    }

    private void DriveBrush()
    {
        var builder = Builder.nullableInstance;
        if (builder == null) return;
        // A hovering mouse counts as the single finger: the brush follows it before the button goes down.
        // Over the interface the brush stays where it was, out of sight.
        int fingers = Input.TouchCount;
        var pointer = fingers > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
        bool overUi = EventSystem.IsPointOverUi(pointer);
        builder.ShowBrush(!overUi);
        bool single = (fingers == 1 || fingers == 0) && !overUi;
        bool erase = EraseMode || Input.GetKey(Key.Delete);
        if (builder.placing && single)
        {
            if (erase)
            {
                builder.DeActiveBrush();
                // The mouse position is tested on its own, because the earlier interface test may
                // have used a finger's position.
                if (Input.GetMouseButton(0) && !EventSystem.IsPointOverUi(Input.MousePosition)) builder.TryDelete();
            }
            else builder.SetBrushPosition();
        }
        if (!single && Game.ticked) builder.DeActiveBrush();
        if (horizontal != 0f && vertical != 0f) builder.DeActiveBrush();
    }

    private void TurnByTouch()
    {
        float s = DTime() * 150f * 0.5f;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { fingerId = -1; continue; }
            if (t.Phase == TouchPhase.Began)
            {
                float fromBottom = Screen.Height - t.Position.Y;
                if (t.Position.X < joySize.X && fromBottom < joySize.Y && fingerId == -1) return;
                if (EventSystem.IsPointOverUi(t.Position)) continue;
                fingerId = t.FingerId;
                continue;
            }
            if (t.FingerId == fingerId && t.Phase == TouchPhase.Moved)
            {
                var h = Holder;
                h.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t.DeltaPosition.X * 0.05f * s * Maths.DEG2RAD) * h.Rotation;
                // Screen y grows downward: dragging up (negative) tilts the view up.
                h.Rotation = Quaternion.CreateFromAxisAngle(h.Right, t.DeltaPosition.Y * 0.05f * s * Maths.DEG2RAD) * h.Rotation;
            }
        }
    }

    /// <summary>
    /// Also limits positions set by a glide. Height is clamped during battles alone, since Update
    /// already fixes it while building, and the position is written back just when a limit was
    /// exceeded.
    /// </summary>
    protected override void FixedUpdate()
    {
        var t = Holder;
        var p = t.Position;
        var q = p;
        q.X = Maths.Clamp(q.X, -60f, 60f);
        q.Z = Maths.Clamp(q.Z, -60f, 35f);
        if (playing) q.Y = Maths.Clamp(q.Y, 1f, 35f);
        if (q != p) t.Position = q;
    }

    public void Activate()
    {
        isPlaying = true;
        if (armyBuilderCameraHandler != null && armyBuilderCameraHandler.Enabled) armyBuilderCameraHandler.Enabled = false;
    }

    /// <summary>
    /// Runs when Update sees the battle end: glides home, narrows the view to 30 and switches the
    /// army builder's camera handler back on, undoing Activate.
    /// </summary>
    public void Reset()
    {
        isPlaying = false;
        lerper?.GoToPosNRot(HOME_POSITION, initRotation);
        CancelTween(ref tweenFieldOfView);
        tweenFieldOfView = TweenFov(30f, 0.5f);
        if (armyBuilderCameraHandler != null && !armyBuilderCameraHandler.Enabled) armyBuilderCameraHandler.Enabled = true;
    }

    /// <summary>
    /// Cancels the three stored tweens first, so that none of them keeps writing the field of view
    /// against the new one from 50 to 30.
    /// </summary>
    public void TweenInit()
    {
        CancelTween(ref tweenOnEnable); CancelTween(ref tweenRotate); CancelTween(ref tweenFieldOfView);
        tweenOnEnable = SunTweenAction.AddTweenAction(GameObject, SetFieldOfView, 50f, 30f, 0.5f, 0.25f);
    }

    public void StartFight()
    {
        lerper?.GoToPosNRot(FIGHT_POSITION, Maths.Euler(25, 0, 0));
        TweenFov(50f, 0.5f);
    }

    /// <summary>
    /// With false, just the field of view is animated; after a battle the glide home comes from
    /// Reset once Update notices the change.
    /// </summary>
    public void ResetCamera(bool resetCam)
    {
        if (resetCam) lerper?.GoToPosNRot(HOME_POSITION, initRotation);
        CancelTween(ref tweenFieldOfView);
        tweenFieldOfView = TweenFov(30f, 0.5f);
    }

    public void ResetCameraInGame()
    {
        lerper?.GoToPosNRot(FIGHT_POSITION, Maths.Euler(25, 0, 0));
        CancelTween(ref tweenFieldOfView);
        tweenFieldOfView = TweenFov(50f, 0.5f);
    }

    /// <summary>
    /// Starts from the current field of view, so replacing a tween half-way causes no jump.
    /// </summary>
    private SunTweenAction TweenFov(float to, float seconds) => SunTweenAction.AddTweenAction(GameObject, SetFieldOfView, FieldOfView, to, seconds);

    private static void CancelTween(ref SunTweenAction? tween)
    {
        if (tween.IsAlive()) Destroy(tween);
        tween = null;
    }
}
