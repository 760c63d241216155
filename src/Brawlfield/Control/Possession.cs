using System.Globalization;
using System.Numerics;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Control;

/// <summary>
/// The player in command of one soldier (one per runtime). While a soldier is taken its agent reads
/// <see cref="Command"/> instead of its brain's choice: the balance driver turns it toward
/// <see cref="SteerPoint"/> and walks it the way the command says with the forces of its own walk, the
/// attack timer fires when the command attacks and the weapon is ready, and swings and shots go toward
/// <see cref="AimPoint"/>, where the crosshair points. Everything is settled at the start of a frame,
/// before its physics step, and kept in the battle's record per physics step
/// (<see cref="PlayerTrack"/>), so a replay gives the soldier the same commands at the same steps.
/// The keys (F, Escape, V, WASD, Shift, the mouse) are read through the input layer here, so the whole
/// of it runs headless; the camera and the small HUD (<see cref="PossessionView"/>) only show it.
/// </summary>
public sealed class Possession
{
    /// <summary>Walking force of a running soldier, as a share of its walk.</summary>
    public const float RUN_FACTOR = 1.5f;
    /// <summary>Degrees of turn per pixel of pointer movement.</summary>
    public const float MOUSE_DEGREES_PER_PIXEL = 0.15f;
    /// <summary>How far ahead of the soldier, along the view, it is turned toward (metres).</summary>
    public const float STEER_DISTANCE = 5f;
    /// <summary>Degrees per second A and D turn a mount or a machine.</summary>
    public const float STEER_DEGREES_PER_SECOND = 90f;
    public const float PITCH_LIMIT = 60f;
    /// <summary>How far the crosshair reaches (metres).</summary>
    public const float AIM_REACH = 250f;
    /// <summary>Layers the crosshair stops at: the ground, living soldiers and corpses.</summary>
    private const int AIM_MASK = (1 << 0) | (1 << 8) | (1 << 9);

    private long _battleStartStep;
    private PlayerTrack? _recording, _replay;
    private int _replayNext;
    private UnitHandler? _requestTake;
    private bool _requestRelease;
    private Transform? _aimNode;
    private readonly List<RaycastHit> _hits = new();
    private int _skipMouse;
    private Vector3 _lastPosition;

    /// <summary>The soldier in command, or null.</summary>
    public UnitHandler? Soldier { get; private set; }
    public PlayerCommand Command { get; private set; }
    /// <summary>Where the crosshair points this frame.</summary>
    public Vector3 AimPoint { get; private set; }
    /// <summary>The point ahead along the view that the soldier turns toward.</summary>
    public Vector3 SteerPoint { get; private set; }
    /// <summary>The battle is a replay: commands come from its record and the player cannot take command.</summary>
    public bool Replaying { get; private set; }
    /// <summary>True in a frame in which Escape handed the soldier back (so it does not also leave the battle).</summary>
    public bool TookEscape { get; private set; }

    /// <summary>Raised when command of a soldier is taken and when it is handed back (or the soldier died).</summary>
    public event Action<UnitHandler>? Taken, Released;

    public static Possession Of(Runtime runtime) => runtime.Local<Possession>();
    public static Possession? Current => Runtime.Current?.Local<Possession>();

    /// <summary>The direction of a view (yaw and pitch in degrees; yaw 0 looks along +z, pitch up positive).</summary>
    public static Vector3 ViewDirection(float yaw, float pitch) => Vector3.Transform(Vector3.UnitZ, ViewRotation(yaw, pitch));
    public static Quaternion ViewRotation(float yaw, float pitch) => Maths.Euler(-pitch, yaw, 0f);

    /// <summary>
    /// The eye the crosshair is cast from: behind and above the head in the third-person view, at the
    /// head in first person. The camera sits at the same place.
    /// </summary>
    public static Vector3 Eye(Vector3 head, float yaw, float pitch, bool firstPerson, float size)
    {
        var dir = ViewDirection(yaw, pitch);
        if (firstPerson) return head + dir * (0.25f * size);
        return head + Vector3.UnitY * (0.9f * size) - dir * (3.6f * size);
    }

    /// <summary>The soldier's head (its torso, raised, when it has no head body).</summary>
    public static Vector3 HeadOf(UnitHandler h)
    {
        var head = h.anim?.head;
        if (head != null && !head.IsDestroyed) return head.Position;
        return h.Position + Vector3.UnitY * 1.2f;
    }

    /// <summary>Whether the player may take command of this soldier: standing, and on the player's side (either side in the sandbox).</summary>
    public static bool IsYours(UnitHandler h) =>
        h.IsAlive() && h.Alive && (h.team == 1 || !(Menus.MainMenuHandler.Instance?.IsCampaign ?? false));

    /// <summary>Whether the soldier's kind runs: foot soldiers and riders do, engines and machines do not.</summary>
    public static bool Runs(UnitHandler h) =>
        h.GetComponent<Vehicle>() == null && (h.GetComponent<HorseAnim>() != null || h.anim is { canRun: true, state: 1 });

    /// <summary>Mounts and machines: A and D turn them instead of stepping aside.</summary>
    public static bool Steers(UnitHandler h) => h.GetComponent<Vehicle>() != null || h.GetComponent<HorseAnim>() != null;

    // ---- requests (keys, the HUD button); carried out at the start of the next frame ------------

    /// <summary>Asks to take command of a soldier (refused in a replay, for a fallen soldier or one of the enemy's).</summary>
    public bool RequestTake(UnitHandler soldier)
    {
        if (Replaying || !IsYours(soldier) || StartManager.Instance is not { Playing: true }) return false;
        _requestTake = soldier;
        _requestRelease = false;
        return true;
    }

    public void RequestRelease()
    {
        _requestTake = null;
        if (Soldier != null) _requestRelease = true;
    }

    /// <summary>Your standing soldier nearest the middle of the screen (in front of the camera), or null.</summary>
    public static UnitHandler? NearestMiddle(Camera camera)
    {
        var sm = StartManager.Instance;
        if (sm == null) return null;
        var middle = new Vector2(camera.PixelRect.X + camera.PixelRect.Width / 2f, camera.PixelRect.Y + camera.PixelRect.Height / 2f);
        UnitHandler? best = null;
        float bestD = float.MaxValue;
        foreach (var team in new[] { sm.P_SpawnedUnitsTeam1, sm.P_SpawnedUnitsTeam2 })
            foreach (var h in team)
            {
                if (!IsYours(h)) continue;
                var p = camera.WorldToScreenPoint(h.Position);
                if (p.Z <= 0f) continue;
                float d = Vector2.DistanceSquared(new Vector2(p.X, p.Y), middle);
                if (d < bestD) { bestD = d; best = h; }
            }
        return best;
    }

    /// <summary>The soldier under a screen point, or null.</summary>
    public static UnitHandler? Under(Camera camera, Vector2 pixels)
    {
        var ray = camera.ScreenPointToRay(pixels);
        if (!Physics.Raycast(ray, out var hit, 500f, 1 << 9)) return null;
        return hit.Transform.Root.GameObject.GetComponent<UnitHandler>();
    }

    // ---- the battle ------------------------------------------------------------------------------

    /// <summary>A battle begins (its first step next): a replay plays the record's commands, a new battle records them.</summary>
    internal void BattleBegan(Runtime runtime, BattleRecord? record, bool replay)
    {
        if (Soldier != null) ReleaseNow(runtime, emit: true);
        _requestTake = null;
        _requestRelease = false;
        _battleStartStep = runtime.Time.FixedStepCount;
        Replaying = replay;
        _replay = replay && record != null && !record.Player.IsEmpty ? record.Player : null;
        _replayNext = 0;
        _recording = replay ? null : record?.Player;
    }

    /// <summary>Physics steps since the battle began: the step the next one will be.</summary>
    private int StepOf(Runtime runtime) => (int)(runtime.Time.FixedStepCount - _battleStartStep);

    /// <summary>The start of a frame: requests and keys are carried out, the command set, the aim found.</summary>
    internal void BeginFrame(Runtime runtime)
    {
        TookEscape = false;
        var sm = StartManager.Instance;
        if (sm == null || !sm.Playing || sm.Starting)
        {
            if (Soldier != null) ReleaseNow(runtime, emit: true);
            _requestTake = null; _requestRelease = false;
            return;
        }
        int step = StepOf(runtime);
        // A fallen soldier hands command back by itself (in a replay too, at the same step).
        if (Soldier != null && (!Soldier.IsAlive() || !Soldier.Alive)) ReleaseNow(runtime, emit: true);
        if (_replay != null) PlayBack(runtime, sm, step);
        else if (!Replaying) Play(runtime, step);
        if (Soldier != null) Aim();
    }

    private void PlayBack(Runtime runtime, StartManager sm, int step)
    {
        var entries = _replay!.Entries;
        while (_replayNext < entries.Count && entries[_replayNext].Step <= step)
        {
            var e = entries[_replayNext++];
            switch (e.Kind)
            {
                case PlayerTrackKind.Take:
                    var soldier = Fielded(sm, e.Soldier);
                    if (soldier != null && soldier.Alive) TakeNow(runtime, soldier);
                    break;
                case PlayerTrackKind.Release:
                    if (Soldier != null) ReleaseNow(runtime, emit: true);
                    break;
                default:
                    if (Soldier != null) Command = e.Command;
                    break;
            }
        }
    }

    private void Play(Runtime runtime, int step)
    {
        runtime.GetModule<InputModule>()?.EnsureSampled(runtime);
        // A paused game reads no keys: nothing it did could be replayed at a physics step.
        bool running = Time.TimeScale > 0f;
        if (running && Soldier != null && !Engine.InputField.IsTyping)
        {
            if (Input.GetKeyDown(Key.Escape)) { _requestRelease = true; TookEscape = true; }
            else if (Input.GetKeyDown(Key.F)) _requestRelease = true;
        }
        else if (running && Soldier == null && Input.GetKeyDown(Key.F) && !Engine.InputField.IsTyping && Camera.Main is { } cam
            && Under(cam, Input.MousePosition) is { } pointed)
            RequestTake(pointed);

        if (_requestRelease && Soldier != null)
        {
            _requestRelease = false;
            _recording?.Add(new PlayerTrackEntry(step, -1, default, PlayerTrackKind.Release));
            ReleaseNow(runtime, emit: true);
        }
        if (_requestTake is { } take)
        {
            _requestTake = null;
            if (IsYours(take))
            {
                if (Soldier != null) { _recording?.Add(new PlayerTrackEntry(step, -1, default, PlayerTrackKind.Release)); ReleaseNow(runtime, emit: true); }
                int index = FieldedIndex(StartManager.Instance!, take);
                if (index >= 0)
                {
                    _recording?.Add(new PlayerTrackEntry(step, index, default, PlayerTrackKind.Take));
                    TakeNow(runtime, take);
                    _recording?.Add(new PlayerTrackEntry(step, -1, Command, PlayerTrackKind.Command));
                    return;
                }
            }
        }
        if (Soldier == null || !running) return;
        var next = ReadKeys(Command, Steers(Soldier), Time.DeltaTime);
        if (next != Command)
        {
            Command = next;
            _recording?.Add(new PlayerTrackEntry(step, -1, next, PlayerTrackKind.Command));
        }
    }

    /// <summary>The command the keys and the mouse give this frame, from the last one.</summary>
    private PlayerCommand ReadKeys(PlayerCommand last, bool steers, float dt)
    {
        float side = (Input.GetKey(Key.D) ? 1f : 0f) - (Input.GetKey(Key.A) ? 1f : 0f);
        float ahead = (Input.GetKey(Key.W) ? 1f : 0f) - (Input.GetKey(Key.S) ? 1f : 0f);
        var mouse = Input.MouseDelta;
        if (_skipMouse > 0) { _skipMouse--; mouse = Vector2.Zero; }   // the pointer jumps as it is captured
        float yaw = last.Yaw + mouse.X * MOUSE_DEGREES_PER_PIXEL;
        if (steers) { yaw += side * STEER_DEGREES_PER_SECOND * dt; side = 0f; }
        yaw = WrapYaw(yaw);
        float pitch = Maths.Clamp(last.Pitch - mouse.Y * MOUSE_DEGREES_PER_PIXEL, -PITCH_LIMIT, PITCH_LIMIT);
        bool firstPerson = Input.GetKeyDown(Key.V) ? !last.FirstPerson : last.FirstPerson;
        bool run = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        bool attack = Input.GetMouseButton(0) || Input.GetMouseButtonDown(0);
        return new PlayerCommand(new Vector2(side, ahead), yaw, pitch, run, attack, firstPerson);
    }

    private static float WrapYaw(float yaw)
    {
        yaw %= 360f;
        return yaw < 0f ? yaw + 360f : yaw;
    }

    /// <summary>The direction the command walks the soldier (on the ground, unit length; zero when it stands).</summary>
    public Vector3 MoveDirection()
    {
        var m = Command.Move;
        if (m == Vector2.Zero) return Vector3.Zero;
        var ahead = ViewDirection(Command.Yaw, 0f);
        var right = new Vector3(ahead.Z, 0f, -ahead.X);
        var d = ahead * m.Y + right * m.X;
        d.Y = 0f;
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    private void Aim()
    {
        var h = Soldier!;
        var c = Command;
        var head = HeadOf(h);
        var size = SizeOf(h);
        var eye = Eye(head, c.Yaw, c.Pitch, c.FirstPerson, size);
        var dir = ViewDirection(c.Yaw, c.Pitch);
        var aim = eye + dir * AIM_REACH;
        float nearest = AIM_REACH;
        _hits.Clear();
        Physics.RaycastAll(eye, dir, _hits, AIM_REACH, AIM_MASK, QueryTriggerInteraction.Ignore);
        foreach (var hit in _hits)
        {
            if (hit.Distance >= nearest || ReferenceEquals(hit.Transform.Root, h.Transform.Root)) continue;
            nearest = hit.Distance;
            aim = hit.Point;
        }
        AimPoint = aim;
        _lastPosition = h.Position;
        var flat = ViewDirection(c.Yaw, 0f);
        var torso = h.Position;
        SteerPoint = torso + flat * (STEER_DISTANCE * size);
        if (_aimNode.IsAlive()) _aimNode!.Position = aim;
    }

    private static float SizeOf(UnitHandler h) => MathF.Max(0.5f, h.Transform.LocalScale.Y);

    private void TakeNow(Runtime runtime, UnitHandler soldier)
    {
        Soldier = soldier;
        var f = soldier.anim?.forward?.Forward ?? soldier.Transform.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * Maths.RAD2DEG;
        Command = PlayerCommand.Idle(WrapYaw(yaw));
        if (!_aimNode.IsAlive())
        {
            var scene = soldier.GameObject.Scene;
            _aimNode = (scene != null ? scene.CreateObject("PlayerAim") : new GameObject("PlayerAim")).Transform;
        }
        soldier.TakeCommand(this, _aimNode!);
        _skipMouse = 2;
        Aim();
        var p = soldier.Position;
        runtime.Log.Write(LogLevel.Information, string.Create(CultureInfo.InvariantCulture, $"The player takes command of {soldier.GameObject.Name} at {runtime.Time.GameSeconds:0.00} s."));
        runtime.Local<GameEventFeed>().Possessed(PathOf(soldier), p.X, p.Z);
        Taken?.Invoke(soldier);
    }

    private void ReleaseNow(Runtime runtime, bool emit)
    {
        var soldier = Soldier;
        Soldier = null;
        Command = default;
        if (soldier == null) return;
        if (soldier.IsAlive()) soldier.HandBack();
        runtime.Log.Write(LogLevel.Information, string.Create(CultureInfo.InvariantCulture,
            $"Command of {soldier.GameObject.Name} handed back at {runtime.Time.GameSeconds:0.00} s ({(soldier.IsAlive() && soldier.Alive ? "by the player" : "it fell")}, health {soldier.Health:0})."));
        if (!emit) return;
        // A fallen soldier's agent is gone with its behaviours; its body is still where it fell.
        var p = !soldier.GameObject.IsDestroyed ? soldier.Position : _lastPosition;
        runtime.Local<GameEventFeed>().Released(p.X, p.Z);
        Released?.Invoke(soldier);
    }

    /// <summary>The soldier's template path as its layout names it, or its name.</summary>
    private static string PathOf(UnitHandler h) => h.LoadPath ?? h.GameObject.Name.Replace("(Clone)", "", StringComparison.Ordinal);

    /// <summary>Soldiers numbered in fielding order, team 1 first.</summary>
    private static int FieldedIndex(StartManager sm, UnitHandler h)
    {
        var one = sm.P_SpawnedUnitsTeam1;
        int i = Array.IndexOf(one, h);
        if (i >= 0) return i;
        int j = Array.IndexOf(sm.P_SpawnedUnitsTeam2, h);
        return j >= 0 ? one.Length + j : -1;
    }

    private static UnitHandler? Fielded(StartManager sm, int index)
    {
        var one = sm.P_SpawnedUnitsTeam1;
        if (index < one.Length) return one[index];
        var two = sm.P_SpawnedUnitsTeam2;
        index -= one.Length;
        return index < two.Length ? two[index] : null;
    }

    internal static string Num(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);
}

/// <summary>Runs <see cref="Possession.BeginFrame"/> at the start of every frame, after the input is sampled.</summary>
public sealed class PossessionModule : IRuntimeModule
{
    public void BeginFrame(Runtime runtime) => Possession.Of(runtime).BeginFrame(runtime);

    /// <summary>Adds the module to a runtime once.</summary>
    public static void AddTo(Runtime runtime)
    {
        if (runtime.GetModule<PossessionModule>() == null) runtime.AddModule(new PossessionModule());
    }
}
