using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Combat;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Custom;

/// <summary>
/// The creator's live picture of the kind: a copy of its template standing on a small stage far
/// below the battlefield, seen by a camera of its own that draws into the screen rectangle of
/// <see cref="frame"/> (the creator's preview box). The copy is frozen like a build-screen preview
/// (no bodies, joints or behaviours) and its weapon arm swings at the kind's attack interval: raised,
/// struck down and forward, back to rest.
/// </summary>
public sealed class CreatorPreview : Component
{
    /// <summary>Where the stage stands: far under every world, beyond the main camera's reach.</summary>
    public static readonly Vector3 STAGE = new(0, -2500, 0);
    /// <summary>The shortest swing shown, so a very fast attacker still reads as swinging.</summary>
    public const float MIN_SWING = 0.35f;

    /// <summary>The interface box the picture fills.</summary>
    public UiRect? frame;
    [NonCopied] private Camera? _camera;
    [NonCopied] private GameObject? _soldier;
    [NonCopied] private readonly List<Swung> _swung = new();
    [NonCopied] private Vector3 _pivot;
    [NonCopied] private float _interval = 1f, _clock, _turn;

    /// <summary>The soldier on the stage (null before the first kind is shown).</summary>
    public GameObject? Soldier => _soldier;
    /// <summary>The weapon arm's angle from rest, degrees (0: hanging), as last posed.</summary>
    public float ArmAngle { get; private set; }

    private readonly record struct Swung(Transform Node, Vector3 RestPosition, Quaternion RestRotation);

    protected override void Awake()
    {
        Transform.Position = STAGE;
        var ground = new GameObject("stage", Transform);
        ground.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
        var mr = ground.AddComponent<MeshRenderer>();
        mr.Mesh = Mesh.Cylinder(2.2f, 0.1f, 32);
        mr.Material = new Material { Name = "stage", Color = new Color(0.36f, 0.42f, 0.30f) };
        mr.CastShadows = false;
        var camObject = new GameObject("PreviewCamera", Transform);
        _camera = camObject.AddComponent<Camera>();
        _camera.Clear = CameraClear.SolidColor;
        _camera.BackgroundColor = new Color(0.16f, 0.20f, 0.27f);
        _camera.FieldOfView = 30f;
        _camera.NearClip = 0.1f;
        _camera.FarClip = 60f;
        _camera.Depth = 10;
    }

    protected override void OnEnable() { if (_camera != null) _camera.Enabled = true; }
    protected override void OnDisable() { if (_camera != null && !_camera.IsDestroyed) _camera.Enabled = false; }

    /// <summary>Puts a new copy of the kind on the stage (the old one goes); a kind that cannot be built leaves the stage empty.</summary>
    public void Show(CustomKind kind)
    {
        Clear();
        GameObject template;
        try { template = CustomKindBuilder.Build(kind); }
        catch (Exception e) when (e is CustomKindException or ArgumentException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Warning($"Creator preview of {kind.Id}: {e.Message}");
            return;
        }
        // Turned three quarters toward the camera, which looks along −z from the front.
        var soldier = Instantiate(template, STAGE, Maths.Euler(0, 180f + 35f, 0), Transform);
        var anim = soldier.GetComponent<PhysicsAnimation>();
        var arm = anim?.rightArm;
        var hinge = arm?.GameObject.GetComponent<HingeJoint>();
        var held = new List<Transform>();
        if (arm != null)
            foreach (var j in soldier.GetComponentsInChildren<FixedJoint>(includeInactive: true))
            {
                if (j.GameObject == arm.GameObject && j.ConnectedBody != null) held.Add(j.ConnectedBody.Transform);
                else if (j.ConnectedBody == arm) held.Add(j.Transform);
            }
        if (soldier.GetComponent<SwingAttack>() is { weapon1: { } w1 } && !held.Contains(w1.Transform)) held.Add(w1.Transform);
        if (arm != null && hinge != null)
        {
            var t = arm.Transform;
            _pivot = t.Position + Vector3.Transform(hinge.Anchor, t.Rotation);
            _swung.Add(new Swung(t, t.Position, t.Rotation));
            foreach (var h in held) _swung.Add(new Swung(h, h.Position, h.Rotation));
        }
        Builder.Freeze(soldier);
        foreach (var c in soldier.GetComponentsInChildren<Collider>(includeInactive: true)) GameObject.DestroyImmediate(c);
        _soldier = soldier;
        _interval = Math.Max(MIN_SWING, kind.AttackInterval);
        _clock = 0;
        Frame(soldier);
    }

    /// <summary>Takes the soldier off the stage.</summary>
    public void Clear()
    {
        if (_soldier.IsAlive()) Destroy(_soldier!);
        _soldier = null;
        _swung.Clear();
        ArmAngle = 0;
    }

    protected override void OnDestroy() => Clear();

    // The camera at the front, far enough for the figure's height (weapon held up included).
    private void Frame(GameObject soldier)
    {
        if (_camera == null) return;
        // Every part drawn: the figure and, for engines and carts, their timber and wheels.
        var b = new Bounds(STAGE + Vector3.UnitY, Vector3.Zero);
        bool any = false;
        foreach (var sr in soldier.GetComponentsInChildren<SkinnedRenderer>(includeInactive: false))
            if (sr.Visible) { if (any) b.Encapsulate(sr.Bounds); else b = sr.Bounds; any = true; }
        foreach (var mr in soldier.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
            if (mr.Visible && mr.Mesh != null) { if (any) b.Encapsulate(mr.Bounds); else b = mr.Bounds; any = true; }
        if (!any) b = new Bounds(STAGE + Vector3.UnitY, new Vector3(1, 2, 1));
        // Room for the weapon raised over the head: the figure's height and a half.
        float height = MathF.Max(b.Size.Y, MathF.Max(b.Size.X, b.Size.Z)) * 1.6f + 0.8f;
        float dist = height / (2f * MathF.Tan(_camera.FieldOfView * Maths.DEG2RAD / 2));
        var centre = new Vector3(STAGE.X, STAGE.Y + b.Size.Y * 0.62f, STAGE.Z);
        var eye = centre + Vector3.Normalize(new Vector3(0, 0.25f, -1f)) * dist;
        _camera.Transform.SetPositionAndRotation(eye, Maths.LookRotation(centre - eye, Vector3.UnitY));
    }

    protected override void LateUpdate()
    {
        if (_camera != null && frame.IsAlive() && Screen.Width > 0 && Screen.Height > 0)
        {
            var r = frame!.ScreenRect;
            _camera.Viewport = new Rect(r.X / Screen.Width, r.Y / Screen.Height, r.Width / Screen.Width, r.Height / Screen.Height);
        }
        if (!_soldier.IsAlive()) return;
        float dt = Time.UnscaledDeltaTime;
        _clock = (_clock + dt) % _interval;
        _turn += dt;
        // A slow sway from side to side shows the kind from more than one side.
        _soldier!.Transform.Rotation = Maths.Euler(0, 180f + 35f * MathF.Cos(_turn * 0.6f), 0);
        Pose(SwingAngle(_clock / _interval));
    }

    /// <summary>The arm's angle over one attack (0 to 1): raised over the first half, struck down past forward, then back to rest.</summary>
    public static float SwingAngle(float phase)
    {
        phase = Maths.Clamp01(phase);
        if (phase < 0.5f) return -150f * Smooth(phase / 0.5f);                       // wind up: up and back over the head
        if (phase < 0.65f) return -150f + 210f * Smooth((phase - 0.5f) / 0.15f);      // the strike: down to 60° forward
        return 60f * (1f - Smooth((phase - 0.65f) / 0.35f));                          // back to hanging
        static float Smooth(float x) => x * x * (3 - 2 * x);
    }

    private void Pose(float degrees)
    {
        if (_swung.Count == 0 || !_soldier.IsAlive()) return;
        ArmAngle = degrees;
        // The rest poses were taken at the first turn; the sway turns the soldier about its own
        // upright, so each pose is swung in the soldier's frame (about its side-to-side x, through
        // the shoulder) and turned with it.
        var root = _soldier!.Transform;
        var swing = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Maths.DEG2RAD);
        foreach (var s in _swung)
        {
            // Rest pose in the soldier's frame, swung about the shoulder, back to the world.
            var restLocalPos = Vector3.Transform(s.RestPosition - STAGE, Quaternion.Inverse(RestTurn));
            var restLocalRot = Quaternion.Inverse(RestTurn) * s.RestRotation;
            var pivotLocal = Vector3.Transform(_pivot - STAGE, Quaternion.Inverse(RestTurn));
            var localPos = pivotLocal + Vector3.Transform(restLocalPos - pivotLocal, swing);
            var localRot = swing * restLocalRot;
            s.Node.Position = STAGE + Vector3.Transform(localPos, root.Rotation);
            s.Node.Rotation = root.Rotation * localRot;
        }
    }

    private static readonly Quaternion RestTurn = Maths.Euler(0, 180f + 35f, 0);
}
