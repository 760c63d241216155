using System.Globalization;
using System.Numerics;
using Brawlfield.Campaign;
using Brawlfield.Combat;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Menus;
using Brawlfield.Units;

namespace Brawlfield.Building;

/// <summary>
/// The placement controller of the build phase: the selected unit, the brush that follows the pointer
/// over the ground, frozen preview soldiers painted where the brush may stand, both teams' money, and
/// the player's and the campaign enemy's layouts. In the campaign the player builds team 1 (x ≤ 0)
/// against a fixed formation on a budget; in the sandbox the half of the field decides the team and
/// the money counts what each side has spent.
/// </summary>
public sealed class Builder : SingletonMonobehaviour<Builder>
{
    public const int TEAM1 = 1;
    public const int TEAM2 = 2;
    /// <summary>The steepest ground tilt (degrees) on which a soldier may stand.</summary>
    public const float THRESHOLD_DEGRESS_UNIT_PLACING = 30.0f;
    /// <summary>Colliders of frozen previews and their footprint boxes: seen by the brush and the delete ray, not by the ground ray.</summary>
    public const int PREVIEW_LAYER = 11;
    /// <summary>The brush's trigger volume; it meets only <see cref="PREVIEW_LAYER"/>.</summary>
    public const int BRUSH_LAYER = 12;
    public const string INSUFFICIENT_FUNDS = "Insufficient Funds to Buy Unit!";
    public const string SPAWN_EFFECT_PATH = Content.SpawnEffects.SPAWN_PATH;

    public GameObject? gameObject2;
    private UnitLayout _currentUnitLayout = new();
    private UnitLayout? _currentEnemyLayout;
    private int _moneyPlayer1, _moneyPlayer2;
    private bool DONTUSE = true;

    public Transform? brush;
    public Camera? cam;
    /// <summary>Unused on the desktop: interface items are hit-tested by the interface itself.</summary>
    public Camera? UICam;
    [NonCopied] private UnitInfoWrapper? currentUnitWrapper;
    public int mask = 1 << Content.SoldierTemplates.GROUND_LAYER;
    public int UIMask;
    public GameObject? mAnimationParentObject;
    public Transform? currentLayout;
    public GameObject? mUnitBox;
    public GameObject? mUnitHighlight;
    public Text? MoneyTextPlayer1, MoneyTextPlayer2;
    public Material? mRedUnitMaterial, mGreenUnitMaterial;
    private StartManager? mStartManagerRef;
    private ArmyBuilderCameraHandler? mArmyBuilderCameraHandler;

    /// <summary>A message the player should see (a refusal not tied to the pointer); the build screen shows it.</summary>
    public event Action<string>? Message;
    /// <summary>A refused placement: its message and the pointer (pixels) it happened under; the build screen shows it there.</summary>
    public event Action<string, Vector2>? PointerMessage;
    /// <summary>The line along the middle of the field marking the half the player may use (campaign only).</summary>
    public GameObject? halfLine;
    private bool _halfLineDirty;
    private int _toldThisPress;
    private bool _placedThisPress;
    /// <summary>After every change of the player's layout (placed, deleted, cleared, loaded).</summary>
    public event Action? LayoutChanged;

    public static readonly Quaternion START_ROTATION = Quaternion.Identity;

    public bool IsCampaign => MainMenuHandler.Instance?.IsCampaign ?? false;
    public string MoneyTextPrefix => IsCampaign ? "MONEY: " : "TEAM ";

    public int MoneyPlayer1
    {
        get => _moneyPlayer1;
        set { _moneyPlayer1 = value; if (MoneyTextPlayer1 != null) MoneyTextPlayer1.Value = MoneyTextPrefix + "1\n" + value.ToString(CultureInfo.InvariantCulture); }
    }

    public int MoneyPlayer2
    {
        get => _moneyPlayer2;
        set { _moneyPlayer2 = value; if (MoneyTextPlayer2 != null) MoneyTextPlayer2.Value = MoneyTextPrefix + "2\n" + value.ToString(CultureInfo.InvariantCulture); }
    }

    public bool CanPlaceUnit
    {
        get => DONTUSE;
        set
        {
            if (value != DONTUSE) ChangedUnitWrapperMaterial(value);
            DONTUSE = value;
        }
    }

    /// <summary>The build phase is on: no battle is playing and the build camera overlooks the field.</summary>
    public bool placing
    {
        get
        {
            var sm = mStartManagerRef.IsAlive() ? mStartManagerRef : StartManager.Instance;
            if (sm != null && sm.Playing) return false;
            var cams = ArmyCamera;
            return cams == null || cams.P_BuildCamState == BuildCamState.OVERVIEW;
        }
    }

    public UnitLayout CurrentUnitLayout => _currentUnitLayout;
    public UnitLayout? CurrentEnemyLayout => _currentEnemyLayout;
    public UnitInfoWrapper? CurrentSelection => currentUnitWrapper;

    public UnitLayout CurrentUnitLayoutToPlay =>
        IsCampaign && _currentEnemyLayout != null ? _currentUnitLayout.Merge(_currentEnemyLayout) : _currentUnitLayout;

    public int P_NrOfBuiltUnits => CurrentUnitLayoutToPlay.TilesLength;
    public int TotalUnits => _currentUnitLayout.TilesLength;

    private ArmyBuilderCameraHandler? ArmyCamera =>
        mArmyBuilderCameraHandler.IsAlive() ? mArmyBuilderCameraHandler : (mArmyBuilderCameraHandler = GameObject.FindObjectOfType<ArmyBuilderCameraHandler>());

    protected override void Awake()
    {
        destroyOnLoad = true;
        base.Awake();
    }

    protected override void Start()
    {
        mStartManagerRef = StartManager.Instance;
        mArmyBuilderCameraHandler = GameObject.FindObjectOfType<ArmyBuilderCameraHandler>();
    }

    // ---- selection --------------------------------------------------------------------------

    /// <summary>Selects the unit template at <paramref name="path"/> and builds the brush for it.</summary>
    public void SetUnit(string path)
    {
        DropSelection();
        _armedPath = path;
        var template = Resources.Load(path) ?? throw new InvalidOperationException("No unit template at " + path);
        // The measuring copy stays outside the scene: nothing of it runs, its fields are plain data.
        var scratch = GameObject.CreateDetached("measure");
        var copy = Instantiate(template, Vector3.Zero, Quaternion.Identity, scratch.Transform);
        var tagged = copy.GetComponentInChildren<UnitBoxTAG>(includeInactive: true);
        if (brush != null)
        {
            if (tagged != null && tagged.GetComponent<MeshRenderer>() is { } tr)
            {
                var b = tr.Bounds;
                brush.Position = b.Center;
                brush.LocalScale = b.Size;
            }
            else BoxUnitSkäggigt(copy, brush);
        }
        var info = copy.GetComponent<UnitUIInfo>() ?? throw new InvalidOperationException("The template at " + path + " has no UnitUIInfo.");
        var agent = copy.GetComponent<UnitHandler>() ?? throw new InvalidOperationException("The template at " + path + " has no UnitHandler.");
        GameObject.DestroyImmediate(scratch);

        GameObject? highlight = null;
        if (brush != null && mUnitHighlight != null)
        {
            float h = BrushBounds().Size.Y;
            var p = brush.Position;
            highlight = Instantiate(mUnitHighlight, new Vector3(p.X, p.Y - h * 0.5f, p.Z), Quaternion.Identity, brush);
        }
        gameObject2 = highlight;
        currentUnitWrapper = new UnitInfoWrapper(highlight, path, info, agent);
        currentUnitWrapper.DeleteEvent();
        DONTUSE = true;
        ChangedUnitWrapperMaterial(true);
    }

    private void DropSelection()
    {
        if (currentUnitWrapper == null) return;
        if (currentUnitWrapper.BrushObject.IsAlive()) GameObject.DestroyImmediate(currentUnitWrapper.BrushObject);
        currentUnitWrapper = null;
    }

    private void ChangedUnitWrapperMaterial(bool canPlace)
    {
        if (currentUnitWrapper == null) return;
        var m = canPlace ? mGreenUnitMaterial : mRedUnitMaterial;
        if (m != null) currentUnitWrapper.SetMaterial(m);
        var hl = currentUnitWrapper.BrushObject;
        if (!hl.IsAlive()) return;
        if (hl.Transform.ChildCount > 0) hl.Transform.GetChild(0).GameObject.SetActive(canPlace);
        if (hl.Transform.ChildCount > 1) hl.Transform.GetChild(1).GameObject.SetActive(!canPlace);
    }

    public void DeActiveBrush()
    {
        if (!gameObject2.IsAlive()) return;
        var t = gameObject2.Transform;
        if (t.ChildCount > 0) t.GetChild(0).GameObject.SetActive(false);
        if (t.ChildCount > 1) t.GetChild(1).GameObject.SetActive(false);
    }

    /// <summary>Shows or hides the whole highlight (hidden while the pointer is over the interface).</summary>
    public void ShowBrush(bool visible)
    {
        if (gameObject2.IsAlive() && gameObject2.ActiveSelf != visible) gameObject2.SetActive(visible);
    }

    public void RemoveBrush()
    {
        if (gameObject2.IsAlive()) Destroy(gameObject2);
        currentUnitWrapper?.DeleteEvent();
        currentUnitWrapper = null;
    }

    public void DeleteEvent() => currentUnitWrapper?.DeleteEvent();

    // ---- ground tests -----------------------------------------------------------------------

    private Bounds BrushBounds() =>
        brush?.GameObject.GetComponent<MeshRenderer>() is { } r ? r.Bounds : new Bounds(brush?.Position ?? Vector3.Zero, Vector3.Zero);

    private const int GROUND_CHECK_MASK = Physics.ALL_LAYERS & ~(1 << BRUSH_LAYER);

    public PlacementData CheckGroundRaycast(Vector3 pos, Transform? node) => CheckGroundRaycast(pos, node, GROUND_CHECK_MASK);

    // The slope is the ground's: the previews' own parts (a held weapon reaching past its box) are not ground.
    private const int SLOPE_CHECK_MASK = GROUND_CHECK_MASK & ~(1 << PREVIEW_LAYER);

    private static PlacementData CheckGroundRaycast(Vector3 pos, Transform? node, int layers)
    {
        bool hit = Physics.Raycast(pos, -Vector3.UnitY, out var h, 30f, layers, QueryTriggerInteraction.Ignore);
        var position = hit && !ReferenceEquals(h.Transform, node) ? h.Point : pos;
        return new PlacementData(position, CheckGroundRotationRaycast(hit, h, node));
    }

    private static Quaternion CheckGroundRotationRaycast(bool hit, in RaycastHit h, Transform? node)
    {
        var current = node?.Rotation ?? Quaternion.Identity;
        if (!hit) return current;
        var up = node?.Up ?? Vector3.UnitY;
        return Maths.FromToRotation(up, h.Normal);
    }

    /// <summary>True when the ground below <paramref name="pos"/> is tilted no more than the limit.</summary>
    public bool CanPlaceUnitOnPosition(Vector3 pos)
    {
        var node = gameObject2.IsAlive() ? gameObject2.Transform : null;
        var d = CheckGroundRaycast(pos, node, SLOPE_CHECK_MASK);
        var q = d.Rotation * (node?.Rotation ?? Quaternion.Identity);
        var e = Maths.ToEuler(q);
        var r = Maths.Euler(e.X, 0, e.Z);
        // A hair of tolerance: ground tilted by exactly the limit measures a few millionths over it in floats.
        return MathF.Abs(Tilt(r)) <= THRESHOLD_DEGRESS_UNIT_PLACING + 1e-3f;
    }

    /// <summary>The angle between <paramref name="r"/> and the identity rotation in degrees.</summary>
    public static float Tilt(Quaternion r)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Identity, r));
        if (dot > 1f - 1e-6f) return 0f;
        return 2f * MathF.Acos(MathF.Min(dot, 1f)) * Maths.RAD2DEG;
    }

    // ---- brush and placing ------------------------------------------------------------------

    /// <summary>
    /// Moves the brush under the pointer, updates the can-place look and, while the finger is held,
    /// paints: every free spot along the brush's path since the last frame gets a soldier
    /// (<see cref="PaintPath"/>), so a fast drag fills the same row as a slow one.
    /// </summary>
    public void SetBrushPosition()
    {
        if (brush == null || cam == null) return;
        if (!PrimaryHeld()) { _toldThisPress = 0; _placedThisPress = false; }
        var pointer = PointerPosition();
        if (!Physics.Raycast(cam.ScreenPointToRay(pointer), out var hit, 500f, mask, QueryTriggerInteraction.Ignore)) { _paintFrom = null; return; }
        var p = hit.Point;
        bool snap = Input.GetKey(Key.LeftControl);
        if (snap) p = Snap(p);
        // The selection outlives the brush: a cleared field, a new level or a battle drop the brush, and it comes back here.
        if (currentUnitWrapper == null && _armedPath != null) SetUnit(_armedPath);
        float o = brush.Position.Y - BrushBounds().Min.Y;
        brush.Position = p + o * Vector3.UnitY;

        bool held = PrimaryHeld() && JoystickCentred() && !EventSystem.IsPointOverUi(pointer);
        if (currentUnitWrapper == null)
        {
            _paintFrom = null;
            if (held && Input.GetMouseButtonDown(0)) Tell(CHOOSE_FIRST);
            return;
        }
        var size = Footprint();
        var taken = Taken();
        var refusal = RefusalAt(brush.Position, !PaintPath.Free(Flat(p), size, taken));
        CanPlaceUnit = refusal == PlacementRefusal.None;
        currentUnitWrapper.SetTeam(p.X > 0 ? TEAM2 : TEAM1, false);
        if (!held) { _paintFrom = null; return; }
        // The pointer's own spot says why it is refused (the walk below never offers a covered spot).
        if (refusal != PlacementRefusal.None) TellRefusal(refusal, pointer);

        var from = _paintFrom ?? Flat(p);
        _paintFrom = Flat(p);
        var sel = currentUnitWrapper;
        PaintPath.Walk(from, Flat(p), size, taken, spot =>
        {
            if (snap) spot = Flat(Snap(new Vector3(spot.X, 0, spot.Y)));
            if (GroundAt(spot, p.Y) is not { } ground) return false;
            var at = ground + o * Vector3.UnitY;
            var why = RefusalAt(at, !PaintPath.Free(spot, size, taken));
            if (why != PlacementRefusal.None)
            {
                TellRefusal(why, pointer);
                if (why != PlacementRefusal.Funds) return false;
                _paintFrom = null;
                return null;
            }
            int team = at.X > 0 ? TEAM2 : TEAM1;
            if (IsCampaign)
            {
                if (!AddMoney(team, -sel.Cost, false)) { _paintFrom = null; return null; }
            }
            else AddMoney(team, sel.Cost, false);
            sel.SetTeam(team, false);
            PlaceUnit(ground);
            _placedThisPress = true;
            if (snap) taken.Add((spot, size));
            if (Game.sfx) AudioManager.instance?.PlaySfx(1);
            Game.ticked = true;
            return true;
        });
        currentUnitWrapper.SetTeam(p.X > 0 ? TEAM2 : TEAM1, false);
    }

    /// <summary>Shown when the field is clicked with no unit card chosen.</summary>
    public const string CHOOSE_FIRST = "Choose a soldier first: click a unit card below.";

    // Where the held brush stood last frame (ground x, z); null when the finger is up.
    private Vector2? _paintFrom;
    // The template the player chose last; the brush is rebuilt from it whenever it was dropped.
    private string? _armedPath;

    /// <summary>The template path the brush paints (kept while the brush itself is dropped); null when no card is chosen.</summary>
    public string? ArmedPath => _armedPath;

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>The brush's footprint on the ground (x, z size).</summary>
    private Vector2 Footprint()
    {
        var sc = brush?.LocalScale ?? Vector3.One;
        return new Vector2(MathF.Max(0.1f, MathF.Abs(sc.X)), MathF.Max(0.1f, MathF.Abs(sc.Z)));
    }

    /// <summary>The footprints of the previews standing on the field (their boxes).</summary>
    private List<(Vector2 Centre, Vector2 Size)> Taken()
    {
        var list = new List<(Vector2, Vector2)>();
        if (currentLayout == null) return list;
        foreach (var child in currentLayout.Children)
        {
            var go = child.GameObject;
            if (!go.IsAlive() || go.Layer != PREVIEW_LAYER || !go.ActiveSelf || go.GetComponent<BoxCollider>() is not { } box) continue;
            var c = child.Position;
            list.Add((new Vector2(c.X, c.Z), new Vector2(box.Size.X, box.Size.Z)));
        }
        return list;
    }

    /// <summary>The ground point below a spot (searched from above the pointer's ground height), or null off the ground.</summary>
    private Vector3? GroundAt(Vector2 spot, float nearY)
    {
        var from = new Vector3(spot.X, nearY + 50f, spot.Y);
        return Physics.Raycast(from, -Vector3.UnitY, out var h, 200f, mask, QueryTriggerInteraction.Ignore) ? h.Point : null;
    }

    /// <summary>
    /// Why the selection may not stand with the brush at <paramref name="brushPosition"/> (the closed half,
    /// the slope, another soldier's footprint, the budget); <see cref="PlacementRefusal.None"/> when it may.
    /// </summary>
    public PlacementRefusal RefusalAt(Vector3 brushPosition, bool occupied) =>
        currentUnitWrapper == null ? PlacementRefusal.None
            : PlacementRefusals.Decide(IsCampaign, brushPosition.X, CanPlaceUnitOnPosition(brushPosition), occupied,
                currentUnitWrapper.Cost, MoneyPlayer1);

    /// <summary>
    /// Says why once per reason and press. A drag's next spot overlaps the soldier it just placed, so
    /// "occupied" is only said by a press that has placed nothing.
    /// </summary>
    private void TellRefusal(PlacementRefusal reason, Vector2 pointer)
    {
        if (reason == PlacementRefusal.Occupied && _placedThisPress) return;
        int bit = 1 << (int)reason;
        if ((_toldThisPress & bit) != 0) return;
        _toldThisPress |= bit;
        Refuse(PlacementRefusals.Message(reason), reason, pointer);
    }

    /// <summary>The one-unit grid point of the brush: x and z rounded, halves to the even neighbour.</summary>
    public static Vector3 Snap(Vector3 p) => new(Maths.Round(p.X), p.Y, Maths.Round(p.Z));

    private static Vector2 PointerPosition() => Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;

    private static bool PrimaryHeld()
    {
        if (Input.GetMouseButton(0)) return true;
        for (int i = 0; i < Input.TouchCount; i++)
            if (Input.GetTouch(i).Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return true;
        return false;
    }

    private static bool JoystickCentred()
    {
        var j = Joystick.Find("JoyCam");
        return j == null || (j.Horizontal == 0f && j.Vertical == 0f);
    }

    /// <summary>Creates the frozen preview soldier of the selection standing at <paramref name="pos"/>.</summary>
    public void PlaceUnit(Vector3 pos)
    {
        var sel = currentUnitWrapper ?? throw new InvalidOperationException("No unit is selected.");
        var node = gameObject2.IsAlive() ? gameObject2.Transform : null;
        var d = CheckGroundRaycast(pos, node);
        var e = Maths.ToEuler(d.Rotation * (node?.Rotation ?? Quaternion.Identity));
        int team = sel.CurrentTeam;
        var rotation = Maths.Euler(e.X, team == TEAM1 ? 90f : -90f, e.Z);

        var box = mUnitBox != null ? Instantiate(mUnitBox, d.Position, Quaternion.Identity) : new GameObject("UnitBox");
        box.Layer = PREVIEW_LAYER;
        var template = Resources.Load(sel.LoadPath) ?? throw new InvalidOperationException("No unit template at " + sel.LoadPath);
        var soldier = Instantiate(template, pos, rotation);
        FitBox(soldier, box);

        var holder = mAnimationParentObject != null
            ? Instantiate(mAnimationParentObject, d.Position, Maths.Euler(0, 90, 0), box.Transform)
            : new GameObject("Idle", box.Transform);
        if (holder.GetComponent<Animator>() is { } animator) animator.Speed = GameRandom.Range(0.5f, 1.5f);
        soldier.Transform.SetParent(holder.Transform, keepWorldPose: true);
        box.Transform.SetParent(currentLayout, keepWorldPose: true);
        box.AddComponent<EditorFirstTAG>();

        var agent = soldier.GetComponent<UnitHandler>();
        agent?.SetColors(team, true);
        Freeze(soldier);

        if (Resources.Load(SPAWN_EFFECT_PATH) is { } fx)
        {
            var spawned = Instantiate(fx, soldier.Transform.Position, soldier.Transform.Rotation, soldier.Transform);
            spawned.Transform.Position += Vector3.UnitY * 1.7f;
        }

        CanPlaceUnit = false;
        _currentUnitLayout.SetTile(new Unit(soldier, sel));
        GameEventFeed.Current?.UnitPlaced(team, sel.LoadPath);
        LayoutChanged?.Invoke();
    }

    /// <summary>
    /// A preview stands still: colliders move to the preview layer, behaviours stop, joints and then
    /// bodies are removed (renderers, colliders and effects stay).
    /// </summary>
    public static void Freeze(GameObject soldier)
    {
        foreach (var c in soldier.GetComponentsInChildren<Collider>(includeInactive: true))
            if (c.GetComponent<UnitBoxTAG>() == null) c.GameObject.Layer = PREVIEW_LAYER;
        foreach (var c in soldier.GetComponentsInChildren<Component>(includeInactive: true))
            if (c is not (Collider or MeshRenderer or SkinnedRenderer or ParticleEffect or TrailRenderer or Joint or Rigidbody or UnitUIInfo)) c.Enabled = false;
        foreach (var j in soldier.GetComponentsInChildren<Joint>(includeInactive: true)) GameObject.DestroyImmediate(j);
        foreach (var rb in soldier.GetComponentsInChildren<Rigidbody>(includeInactive: true)) GameObject.DestroyImmediate(rb);
    }

    /// <summary>
    /// Sizes <paramref name="brushOrBox"/> to the soldier's figure: centred on the first skinned
    /// renderer's bounds, 1.5 larger on each axis (the brush by its scale, a box by its collider).
    /// </summary>
    public static bool BoxUnitSkäggigt(GameObject soldier, Transform brushOrBox)
    {
        var r = soldier.GetComponentInChildren<SkinnedRenderer>(includeInactive: true)
            ?? throw new InvalidOperationException("Unit skinnedMeshRenderer is null on: " + soldier.Name);
        var b = r.Bounds;
        brushOrBox.Position = b.Center;
        brushOrBox.LocalScale = b.Size + new Vector3(1.5f);
        return true;
    }

    private static void FitBox(GameObject soldier, GameObject box)
    {
        var r = soldier.GetComponentInChildren<SkinnedRenderer>(includeInactive: true)
            ?? throw new InvalidOperationException("Unit skinnedMeshRenderer is null on: " + soldier.Name);
        var b = r.Bounds;
        box.Transform.Position = b.Center;
        // The box keeps a unit scale so the preview below it is not stretched; its collider takes the size.
        var col = box.GetComponent<BoxCollider>() ?? box.AddComponent<BoxCollider>();
        col.Size = b.Size + new Vector3(1.5f);
    }

    // ---- money ------------------------------------------------------------------------------

    /// <summary>The money model (see the class summary); false when a campaign purchase is not covered.</summary>
    public bool AddMoney(int team, int moneyToAdd, bool clean)
    {
        switch (team)
        {
            case TEAM2:
                if (clean) MoneyPlayer2 = 0;
                if (IsCampaign && MoneyPlayer2 + moneyToAdd < 0) { Refuse(INSUFFICIENT_FUNDS, PlacementRefusal.Funds); return false; }
                MoneyPlayer2 += moneyToAdd;
                return true;
            case TEAM1:
                if (clean) MoneyPlayer1 = 0;
                if (IsCampaign)
                {
                    if (MoneyPlayer1 + moneyToAdd < 0) { Refuse(INSUFFICIENT_FUNDS, PlacementRefusal.Funds); return false; }
                    MoneyTextPlayer1?.GameObject.SetActive(false);
                }
                else MoneyTextPlayer1?.GameObject.SetActive(true);
                MoneyPlayer1 += moneyToAdd;
                return true;
            default:
                throw new ArgumentOutOfRangeException(nameof(team), team, "invalid TeamID: " + team.ToString(CultureInfo.InvariantCulture));
        }
    }

    public bool SubtractMoney(int team, int moneyToAdd, bool clean) => AddMoney(team, -moneyToAdd, clean);

    /// <summary>Adds <paramref name="money"/> to team 1's money.</summary>
    public void BtnAddMoney(int money) => AddMoney(TEAM1, money, false);

    private void Refuse(string message, PlacementRefusal reason = PlacementRefusal.None, Vector2? pointer = null)
    {
        Log.Info(message);
        GameEventFeed.Current?.Refused(message, PlacementRefusals.Code(reason));
        if (pointer is { } at && PointerMessage != null) PointerMessage(message, at);
        else Message?.Invoke(message);
    }

    /// <summary>Shows a message to the player (through the build screen) and records it as a refusal.</summary>
    public void Tell(string message) => Refuse(message);

    // ---- deleting and clearing ------------------------------------------------------------

    /// <summary>Deletes the preview soldier under the pointer, with a refund.</summary>
    public void TryDelete()
    {
        if (cam == null) return;
        const int anyButBrush = Physics.ALL_LAYERS & ~(1 << BRUSH_LAYER);
        if (!Physics.Raycast(cam.ScreenPointToRay(PointerPosition()), out var hit, 500f, anyButBrush, QueryTriggerInteraction.Ignore)) return;
        var hitNode = hit.Collider.Transform;
        var root = hitNode.GameObject.GetComponentInParent<EditorFirstTAG>(includeInactive: true);
        if (root == null) return;
        var info = root.GetComponentInChildren<UnitUIInfo>(includeInactive: true);
        int refund = info?.Cost ?? 0;
        var soldierNode = info?.Transform;
        var record = soldierNode != null ? _currentUnitLayout.GetTileWithTransform(soldierNode) : null;
        if (record == null || !_currentUnitLayout.RemoveTile(record))
        {
            Log.Error("Tried to remove: " + hitNode.GameObject.Name + " Could not be found!");
            return;
        }
        if (IsCampaign) AddMoney(record.TeamIndex, refund, false);
        else AddMoney(record.TeamIndex, -refund, false);
        currentUnitWrapper?.DeleteEvent();
        LayoutChanged?.Invoke();
    }

    public int ClearTeam(int team)
    {
        if (team != TEAM1 && team != TEAM2) throw new ArgumentOutOfRangeException(nameof(team), team, "Invalid team index: " + team.ToString(CultureInfo.InvariantCulture));
        int sum = _currentUnitLayout.Clear(team);
        LayoutChanged?.Invoke();
        return sum;
    }

    public void ClearAndRecieveMoneyForTeam(int team)
    {
        if (team != TEAM1 && team != TEAM2) throw new ArgumentOutOfRangeException(nameof(team), team, "Invalid team index: " + team.ToString(CultureInfo.InvariantCulture));
        int sum = ClearTeam(team);
        if (IsCampaign) AddMoney(team, sum, false);
        else AddMoney(team, -sum, false);
    }

    /// <summary>Clears the player's army (the enemy formation stays); with <paramref name="giveBackMoney"/> the money is settled.</summary>
    public void Clear(bool giveBackMoney)
    {
        Log.Info("Clearing!");
        DropSelection();
        if (IsCampaign)
        {
            int sum = _currentUnitLayout.Clear(0);
            if (giveBackMoney) AddMoney(TEAM1, sum, false);
        }
        else
        {
            int sum1 = _currentUnitLayout.Clear(TEAM1);
            int sum2 = _currentUnitLayout.Clear(TEAM2);
            if (giveBackMoney) { AddMoney(TEAM1, -sum1, false); AddMoney(TEAM2, -sum2, false); }
        }
        LayoutChanged?.Invoke();
    }

    public void HideText(int teamIndex)
    {
        switch (teamIndex)
        {
            case TEAM1: if (MoneyTextPlayer1 != null) MoneyTextPlayer1.Value = ""; break;
            case TEAM2: if (MoneyTextPlayer2 != null) MoneyTextPlayer2.Value = ""; break;
            default: throw new ArgumentOutOfRangeException(nameof(teamIndex), teamIndex, "Invalid Team ID: " + teamIndex.ToString(CultureInfo.InvariantCulture));
        }
    }

    // ---- the campaign's half line ----------------------------------------------------------

    protected override void Update()
    {
        if (!halfLine.IsAlive()) return;
        bool show = IsCampaign && placing;
        if (show && _halfLineDirty && halfLine.GetComponent<MeshRenderer>() is { } r && HalfLineMesh() is { } mesh)
        {
            r.Mesh = mesh;
            _halfLineDirty = false;
        }
        if (halfLine.ActiveSelf != show) halfLine.SetActive(show);
    }

    /// <summary>The middle line over the world's ground (null while the ground is not there to be met).</summary>
    private Mesh? HalfLineMesh()
    {
        const float half = Content.Battlefield.SIZE / 2, step = 1f, above = 60f;
        int n = (int)(2 * half / step) + 1, hits = 0;
        var heights = new float[n];
        for (int i = 0; i < n; i++)
        {
            var from = new Vector3(0, above, -half + i * step);
            if (Physics.Raycast(from, -Vector3.UnitY, out var h, 2 * above, mask, QueryTriggerInteraction.Ignore)) { heights[i] = h.Point.Y; hits++; }
        }
        return hits == 0 ? null : Content.BuildProps.HalfLineMesh(heights, -half, step);
    }

    // ---- battle hand-over and modes ---------------------------------------------------------

    public void RefreshBattle() => LayoutChanged?.Invoke();

    /// <summary>Battle start: the previews disappear with their parent; the selection is dropped.</summary>
    public void Disable()
    {
        currentLayout?.GameObject.SetActive(false);
        if (gameObject2.IsAlive()) Destroy(gameObject2);
        currentUnitWrapper = null;
    }

    public void Enable(bool newLevel)
    {
        currentLayout?.GameObject.SetActive(true);
        currentUnitWrapper?.DeleteEvent();
        if (newLevel) Clear(false);
    }

    public void InitSandbox()
    {
        _halfLineDirty = false;
        _currentEnemyLayout?.Clear(0);
        AddMoney(TEAM1, 0, true);
        AddMoney(TEAM2, 0, true);
    }

    /// <summary>Installs a campaign enemy (soldiers already stripped for preview, team-2 records) and the budget.</summary>
    public void SetEnemyFormation(List<Unit> enemies, int money)
    {
        HideText(TEAM2);
        _halfLineDirty = true;
        AddMoney(TEAM1, money, true);
        _currentEnemyLayout?.Clear(0);
        _currentEnemyLayout = new UnitLayout(enemies);
        foreach (var u in enemies)
        {
            var soldier = u.TempTransformObject;
            if (!soldier.IsAlive()) continue;
            var holder = mAnimationParentObject != null
                ? Instantiate(mAnimationParentObject, soldier.Position, Maths.Euler(0, 90, 0))
                : new GameObject("Idle");
            holder.Transform.Position = soldier.Position;
            if (holder.GetComponent<Animator>() is { } animator) animator.Speed = GameRandom.Range(0.5f, 1.5f);
            soldier.SetParent(holder.Transform, keepWorldPose: true);
            holder.Transform.SetParent(currentLayout, keepWorldPose: true);
            holder.AddComponent<EditorFirstTAG>();
            var agent = soldier.GameObject.GetComponent<UnitHandler>();
            agent?.SetColors(TEAM2, true);
            agent?.RayCastDown();
        }
    }

    /// <summary>Replaces the player's army by the records of <paramref name="layout"/> (a saved army), placing a preview for each.</summary>
    public void LoadLayout(UnitLayout layout)
    {
        Clear(true);
        var keep = currentUnitWrapper;
        foreach (var u in layout.TilesArray)
        {
            var template = Resources.Load(u.LoadPath);
            if (template == null) { Log.Warning("Unit could not be found! " + u.LoadPath); continue; }
            var scratch = GameObject.CreateDetached("measure");
            var copy = Instantiate(template, Vector3.Zero, Quaternion.Identity, scratch.Transform);
            var info = copy.GetComponent<UnitUIInfo>();
            var agent = copy.GetComponent<UnitHandler>();
            GameObject.DestroyImmediate(scratch);
            if (info == null || agent == null) continue;
            agent.team = u.TeamIndex;
            currentUnitWrapper = new UnitInfoWrapper(null, u.LoadPath, info, agent);
            if (IsCampaign ? AddMoney(u.TeamIndex, -info.Cost, false) : AddMoney(u.TeamIndex, info.Cost, false))
                PlaceUnit(u.RealPosition);
        }
        currentUnitWrapper = keep;
        CanPlaceUnit = true;
    }
}
