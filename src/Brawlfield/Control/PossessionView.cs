using System.Globalization;
using System.Numerics;
using Brawlfield.Cameras;
using Brawlfield.Combat;
using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Control;

/// <summary>
/// What the player sees of a commanded soldier, on the battle camera's rig: the camera behind its
/// head (first person at the head with V), the captured pointer, the crosshair and a small HUD of its
/// health and reload, and the "控制" button of the battle HUD, which takes command of your standing
/// soldier nearest the middle of the screen. While a soldier is commanded the rig's own cameras (free
/// flight, mouse look, the fight camera's keys) are off; when command ends the free camera returns.
/// </summary>
public sealed class PossessionView : Component
{
    public const string TAKE_LABEL = "控制";
    public const string HINT = "F / Esc: hand back   •   V: first person   •   WASD: walk   •   Shift: run   •   mouse: turn, left: attack";

    public DamageEventCamera? watch;
    public Component[] flight = Array.Empty<Component>();
    public GameObject? hud;
    public Text? status;
    public GameObject? takeButton;
    [NonCopied] private Possession? _possession;

    protected override void Start()
    {
        _possession = Runtime is { } rt ? Possession.Of(rt) : null;
        if (_possession == null) return;
        _possession.Taken += OnTaken;
        _possession.Released += OnReleased;
        hud?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_possession == null) return;
        _possession.Taken -= OnTaken;
        _possession.Released -= OnReleased;
        Input.CursorLocked = false;
    }

    /// <summary>The "控制" button: your standing soldier nearest the middle of the screen.</summary>
    public void TakeNearestMiddle()
    {
        if (_possession == null || Camera.Main is not { } cam) return;
        if (Possession.NearestMiddle(cam) is { } soldier) _possession.RequestTake(soldier);
    }

    private void OnTaken(Units.UnitHandler soldier)
    {
        if (watch.IsAlive()) watch!.Enabled = false;
        foreach (var c in flight) if (c.IsAlive()) c.Enabled = false;
        // A replay's soldier is shown, not steered: the pointer stays free for the buttons.
        Input.CursorLocked = !(_possession?.Replaying ?? false);
        hud?.SetActive(true);
        Refresh();
    }

    private void OnReleased(Units.UnitHandler soldier)
    {
        Input.CursorLocked = false;
        hud?.SetActive(false);
        var sm = StartManager.Instance;
        if (!watch.IsAlive()) return;
        watch!.Enabled = true;
        // Back to the free camera where the soldier's view was (its controllers on only in a battle).
        if (sm != null && sm.Playing) watch.P_CameraMode = CameraMode.Movable;
    }

    protected override void Update()
    {
        var p = _possession;
        var sm = StartManager.Instance;
        bool offer = p != null && p.Soldier == null && !p.Replaying && sm != null && sm.Playing && !sm.Starting;
        if (takeButton != null && takeButton.ActiveSelf != offer) takeButton.SetActive(offer);
        Refresh();
    }

    protected override void LateUpdate()
    {
        var p = _possession;
        if (p?.Soldier is not { } soldier || !soldier.IsAlive()) return;
        var c = p.Command;
        float size = MathF.Max(0.5f, soldier.Transform.LocalScale.Y);
        var eye = Possession.Eye(Possession.HeadOf(soldier), c.Yaw, c.Pitch, c.FirstPerson, size);
        Transform.SetPositionAndRotation(eye, Possession.ViewRotation(c.Yaw, c.Pitch));
    }

    private void Refresh()
    {
        if (status == null || _possession?.Soldier is not { } soldier || !soldier.IsAlive()) return;
        var inv = CultureInfo.InvariantCulture;
        float max = soldier.Catalogue?.health ?? 100f;
        float health = MathF.Max(0f, soldier.Health);
        var attack = soldier.GetComponent<AttackHandler>();
        float ready = attack?.Readiness ?? 1f;
        string reload = ready >= 1f ? "READY" : string.Create(inv, $"RELOAD {ready * 100f:0}%");
        status.Value = string.Create(inv, $"HEALTH {health:0} / {max:0}      {reload}");
    }

    // ---- the canvas ------------------------------------------------------------------------------

    /// <summary>Puts the view on the camera rig with its canvas: the button, the crosshair and the HUD.</summary>
    public static PossessionView Install(Scene scene, GameObject rig)
    {
        var view = rig.AddComponent<PossessionView>();
        view.watch = rig.GetComponent<DamageEventCamera>();
        view.flight = new Component?[] { rig.GetComponent<PlaybackViewCam>(), rig.GetComponent<MouseLookCustom>(), rig.GetComponent<FreeCamera>() }
            .Where(c => c != null).ToArray()!;

        var canvasGo = scene.CreateObject("CanvasPossession");
        canvasGo.AddComponent<Canvas>().SortOrder = 5;
        var root = canvasGo.Transform;

        var button = Rect(root, new Vector2(1, 1), new Vector2(-40, -190), new Vector2(520, 120));
        button.GameObject.Name = TAKE_LABEL;
        var image = button.GameObject.AddComponent<Image>();
        image.Color = new Color(0.85f, 0.55f, 0.15f); image.Roundness = 0.3f;
        button.GameObject.AddComponent<Button>().Click += view.TakeNearestMiddle;
        Label(Rect(button.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch().Transform, TAKE_LABEL, 58, Color.White, bold: true);
        button.GameObject.SetActive(false);
        view.takeButton = button.GameObject;

        var hud = new GameObject("PossessionHud", root);
        hud.AddComponent<UiRect>().Stretch();
        Label(Rect(hud.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120)).Transform, "+", 90, new Color(1, 1, 1, 0.9f), bold: true, outline: 3);
        var panel = Rect(hud.Transform, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1500, 170));
        var back = panel.GameObject.AddComponent<Image>();
        back.Color = new Color(0.07f, 0.08f, 0.11f, 0.72f); back.Roundness = 0.3f; back.RaycastTarget = false;
        view.status = Label(Rect(panel.Transform, new Vector2(0.5f, 1), new Vector2(0, -15), new Vector2(1460, 80)).Transform, "", 58, new Color(1f, 0.9f, 0.5f), bold: true);
        Label(Rect(panel.Transform, new Vector2(0.5f, 0), new Vector2(0, 15), new Vector2(1460, 60)).Transform, HINT, 34, new Color(1, 1, 1, 0.85f));
        view.hud = hud;
        return view;
    }

    private static UiRect Rect(Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject("ui", parent);
        return go.AddComponent<UiRect>().Place(anchor, position, size);
    }

    private static Text Label(Transform on, string value, float size, Color color, bool bold = false, float outline = 0)
    {
        var t = on.GameObject.AddComponent<Text>();
        t.Value = value; t.FontSize = size; t.Color = color; t.Alignment = TextAlign.MiddleCenter; t.Bold = bold; t.Outline = outline;
        return t;
    }
}
