using System.Numerics;
using Brawlfield.Cameras;
using Brawlfield.Campaign;
using Brawlfield.Combat;
using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>
/// A soldier's small brain and its health: chooses an enemy, keeps the direction and distance to it
/// up to date for the balance and attack drivers, takes damage and performs the death.
/// </summary>
public sealed class UnitHandler : SoldierAgent, IParallelFrameStep
{
    public const int CORPSE_LAYER = 8;
    public const string WAR_EFFECT_PATH = "war";
    public const string DEATH_EFFECT_PATH = "death";

    public Transform? bip1, bip2;
    public List<GameObject> lstCopy = new(), lstPaste = new();
    public GameObject? redTeam, blueTeam;
    public UnitClass unitClass = UnitClass.viking;
    public int idChar;
    public PhysicsAnimation? anim;
    private float checkCounter = -2f;
    private UnitUIInfo? info;
    private int m_updateIndex;
    private bool _slotDrawn;
    [NonCopied] private UnitHandler[]? m_enemyUnitHandlers;
    [NonCopied] private long _deathStep = -1;
    // The body that carries ownBox (read directly: cheaper than composing the node chain).
    [NonCopied] private Rigidbody? _boxBody;
    /// <summary>The template path the battle fielded it from (null for soldiers made otherwise).</summary>
    [NonCopied] internal string? LoadPath;

    /// <summary>True while the physics step in which the soldier died is still being handled.</summary>
    public bool DiedThisStep => dead && Runtime is { } r && r.Time.InFixedStep && r.Time.FixedStepCount == _deathStep;
    internal UnitHandler[]? EnemySnapshot => m_enemyUnitHandlers;
    /// <summary>The catalogue record read at start (still readable after the death removed it).</summary>
    internal UnitUIInfo? Catalogue => info;

    /// <summary>
    /// The soldier's slot of the frame-slot counter, drawn once (by the agent or its balance driver,
    /// whichever starts first; both use it), so consecutive soldiers alternate between the slots.
    /// </summary>
    internal int UpdateSlot
    {
        get
        {
            if (!_slotDrawn) { m_updateIndex = UpdateIndexHandler.UPDATE_INDEX; _slotDrawn = true; }
            return m_updateIndex;
        }
    }

    protected override void Start()
    {
        _ = UpdateSlot;
        var top = Transform.Root.GameObject;
        top.Tag = "Unit";
        info = top.GetComponent<UnitUIInfo>();
        if (info != null) m_health = info.health;

        HoldJoints<JointFixer, InterpolateFixer>();

        checkCounter = GameRandom.Range(0f, 2f);
        if (ownBox.IsAlive() && ownBox.Parent != null && ownBox.Parent.LossyScale == Vector3.One && ownBox.LocalScale == Vector3.One)
            _boxBody = ownBox.Parent.GameObject.GetComponent<Rigidbody>();
        if (rend.IsAlive())
        {
            SetColors(team, false);
            FetchEnemyTeam();
        }
        if (!dead) { TeamCrowd.Join(this); _inCrowd = true; }
    }

    private bool _inCrowd;

    /// <summary>Sets the team and, with <paramref name="changeMat"/>, paints the body with the team's material.</summary>
    public void SetColors(int t, bool changeMat)
    {
        bool moved = team != t;
        team = t;
        if (moved && _inCrowd) TeamCrowd.Join(this);
        if (!changeMat || !rend.IsAlive()) return;
        if (t == 2)
        {
            if (blue != null && red != null) rend.ReplaceMaterial(blue, red);
            if (redTeam.IsAlive()) { blueTeam?.SetActive(false); redTeam.SetActive(true); }
        }
        else if (t == 1)
        {
            if (blue != null && red != null) rend.ReplaceMaterial(red, blue);
            if (blueTeam.IsAlive()) { blueTeam.SetActive(true); redTeam?.SetActive(false); }
        }
    }

    /// <summary>True when <see cref="BoxPosition"/> reads the box through its body (it moves only in physics steps).</summary>
    internal bool ReadsBoxThroughBody => _boxBody != null && !_boxBody.IsDestroyed;

    /// <summary>World position of <see cref="ownBox"/> (which must be alive).</summary>
    internal Vector3 BoxPosition()
    {
        var body = _boxBody;
        if (body != null && !body.IsDestroyed) return body.Position + Vector3.Transform(ownBox!.LocalPosition, body.Rotation);
        return ownBox!.Position;
    }

    /// <summary>World position of an aim node: read through its soldier's body when it is that soldier's box.</summary>
    private static Vector3 AimPosition(UnitHandler owner, Transform aim) =>
        ReferenceEquals(aim, owner.ownBox) ? owner.BoxPosition() : aim.Position;

    /// <summary>Takes the snapshot of the enemy team from the battle manager.</summary>
    public void FetchEnemyTeam()
    {
        var sm = StartManager.Instance;
        switch (team)
        {
            case 1: if (sm != null) m_enemyUnitHandlers = sm.SharedSnapshot(2); break;
            case 2: if (sm != null) m_enemyUnitHandlers = sm.SharedSnapshot(1); break;
            default:
                Log.Error("No team [" + team.ToString(System.Globalization.CultureInfo.InvariantCulture) + "] was found for " + GameObject.Name, GameObject);
                break;
        }
    }

    /// <summary>The target choice: nearest (weighted by crowding) or scattered.</summary>
    public void Check() => Check(byPass: false);

    private void Check(bool byPass)
    {
        if (m_enemyUnitHandlers == null) FetchEnemyTeam();
        UnitHandler chosen = this;
        var enemies = m_enemyUnitHandlers;
        if (enemies != null && ownBox.IsAlive())
        {
            var boxes = BoxPositionCache.For(Runtime, enemies);
            chosen = closest && boxes != null && !byPass ? ChooseNearby(enemies, boxes) : ChooseByPass(enemies, boxes);
        }
        if (target.IsAlive() && GameRandom.Value > 0.9995f) SpawnEffect(WAR_EFFECT_PATH);
        chosen.peopleTargetingMeValue += 1f;
    }

    /// <summary>The target choice as one pass over the whole enemy list: the rule itself, which the grid search follows.</summary>
    internal void CheckByPass() => Check(byPass: true);

    private UnitHandler ChooseByPass(UnitHandler[] enemies, BoxPositionCache? boxes)
    {
        UnitHandler chosen = this;
        var me = BoxPosition();
        bool haveTarget = target.IsAlive();
        float current = haveTarget ? Vector3.Distance(me, target!.Position) : 0f;
        bool longRange = attackRange > 10f;
        for (int i = 0; i < enemies.Length; i++)
        {
            var e = enemies[i];
            var eBox = e.ownBox;
            if (!eBox.IsAlive() || !e.isTarget || e.team == team) continue;
            var aim = longRange && e.rangeBox.IsAlive() ? e.rangeBox : eBox;
            if (!haveTarget)
            {
                target = aim; chosen = e; haveTarget = true;
                current = Vector3.Distance(me, CachedAim(boxes, i, e, aim));
                continue;
            }
            if (closest)
            {
                var aimPos = CachedAim(boxes, i, e, aim);
                float score = Vector3.Distance(me, aimPos) + 0.5f * e.peopleTargetingMeValue;
                if (score < current)
                {
                    target = aim; chosen = e;
                    current = Vector3.Distance(me, aimPos);
                }
            }
            else
            {
                target = eBox;
                current = Vector3.Distance(me, CachedAim(boxes, i, e, eBox));
                if (GameRandom.Value > 0.9f) break;
            }
        }
        return chosen;
    }

    /// <summary>
    /// The nearest-mode choice through the enemies' ground grid, equal to the pass over the whole list:
    /// the pass keeps the first choosable enemy when there is no target, then takes each later enemy
    /// whose weighted distance beats the distance kept so far. That distance only shrinks and a
    /// weighted distance is below the plain one only by half the most negative weight (a weight runs down
    /// by the frame time and may end a frame just under zero), so no enemy farther than the first kept
    /// distance plus that can ever be taken: the pass over the enemies within it, in list order, ends
    /// with the same choice. When that distance is too wide for the cells (no target yet: the first
    /// enemy's distance), the pass runs over the list's blocks and skips each block whose ground box
    /// lies beyond the distance kept when the pass reaches it.
    /// </summary>
    private UnitHandler ChooseNearby(UnitHandler[] enemies, BoxPositionCache boxes)
    {
        UnitHandler chosen = this;
        var me = BoxPosition();
        bool haveTarget = target.IsAlive();
        float current = haveTarget ? Vector3.Distance(me, target!.Position) : 0f;
        bool longRange = attackRange > 10f;
        int from = 0;
        if (!haveTarget)
        {
            for (; from < enemies.Length; from++)
            {
                var e = enemies[from];
                var eBox = e.ownBox;
                if (!eBox.IsAlive() || !e.isTarget || e.team == team) continue;
                var aim = longRange && e.rangeBox.IsAlive() ? e.rangeBox : eBox;
                target = aim; chosen = e; haveTarget = true;
                current = Vector3.Distance(me, CachedAim(boxes, from, e, aim));
                break;
            }
            if (!haveTarget) return chosen;
            from++;
        }
        if (!boxes.TryNear(me, current, from, out var near))
        {
            // Too wide for the cells: the pass itself, block by block, over the blocks within reach of the kept distance.
            const int block = BoxPositionCache.BLOCK;
            for (int b = from / block, i = from; i < enemies.Length; b++, i = b * block)
            {
                if (!boxes.BlockMayHold(b, me, current)) continue;
                for (int end = Math.Min(enemies.Length, (b + 1) * block); i < end; i++) Offer(enemies, boxes, i, me, longRange, ref current, ref chosen);
            }
            return chosen;
        }
        foreach (int i in near) Offer(enemies, boxes, i, me, longRange, ref current, ref chosen);
        return chosen;
    }

    /// <summary>One step of the nearest-mode pass: takes enemy <paramref name="i"/> when its weighted distance beats the kept one.</summary>
    private void Offer(UnitHandler[] enemies, BoxPositionCache boxes, int i, Vector3 me, bool longRange, ref float current, ref UnitHandler chosen)
    {
        var e = enemies[i];
        var eBox = e.ownBox;
        if (!eBox.IsAlive() || !e.isTarget || e.team == team) return;
        var aim = longRange && e.rangeBox.IsAlive() ? e.rangeBox : eBox;
        var aimPos = CachedAim(boxes, i, e, aim);
        float score = Vector3.Distance(me, aimPos) + 0.5f * e.peopleTargetingMeValue;
        if (score < current)
        {
            target = aim; chosen = e;
            current = Vector3.Distance(me, aimPos);
        }
    }

    /// <summary>An enemy's aim position: from this frame's cache when the aim is its box, otherwise read now.</summary>
    private static Vector3 CachedAim(BoxPositionCache? boxes, int index, UnitHandler e, Transform aim) =>
        boxes != null && ReferenceEquals(aim, e.ownBox) && boxes.TryGet(index, out var p) ? p : AimPosition(e, aim);

    private void SpawnEffect(string path)
    {
        if (ownBox.IsAlive()) EffectPool.Spawn(path, ownBox.Position, Transform.Rotation);
    }

    /// <summary>
    /// Takes a hit (ignored when dead, idle or in the first second); dies below 0 health. The hit is
    /// filed with the battle's fight events tracker, naming <paramref name="attacker"/> when known.
    /// </summary>
    public void TakeDamage(float damage, Vector3 dir, string damager, Vector3 worldPosition, UnitHandler? attacker = null)
    {
        StepRules.RefuseForeignInParallelPass(GameObject, "hurts the soldier");
        if (IgnoresHits) return;
        m_health -= damage;
        FightEventsTracker.Instance?.RegisterDamage(new DamageEvent(damager, damage, worldPosition)
        {
            Victim = this,
            Attacker = attacker,
            Fatal = m_health < 0f,
        });
        Runtime?.Local<DamageListeners>().taken?.Invoke(this, damage, damager);
        if (Game.sfx) PlayUnitClip(charSound, AudioManager.HIT_SOUND);
        if (m_health < 0f)
        {
            Die(dir);
            var n = GameObject.Name;
            if (n != "dovik_chicken(Clone)" && n != "FarmerDovikRenew(Clone)")
            {
                if (team == 2) EventManager.TriggerEvent(GameEvents.DECREMENT_TEAM2);
                else if (team == 1) EventManager.TriggerEvent(GameEvents.DECREMENT_TEAM1);
            }
            if (Game.sfx) PlayUnitClip(deathSound, AudioManager.DEATH_SOUND);
            Destroy(GameObject, 3f);
        }
    }

    /// <summary>The death, once only: the body goes limp, leaves the fight and becomes a corpse.</summary>
    public void Die(Vector3 dir)
    {
        if (dead) return;
        if (anim.IsAlive()) anim.Enabled = false;
        screenShake.AddShake(0.05f, 0.1f);
        if (GameRandom.Value > 0.7f) SpawnEffect(DEATH_EFFECT_PATH);
        if (ownBox.IsAlive()) Destroy(ownBox.GameObject);
        dead = true;
        _deathStep = Runtime?.Time.FixedStepCount ?? -1;

        bool hasDriver = anim != null;
        if (_inCrowd) { TeamCrowd.Leave(this); _inCrowd = false; }
        foreach (var col in GameObject.GetComponentsInChildren<Collider>())
        {
            col.GameObject.Layer = CORPSE_LAYER;
            var rb = col.GameObject.GetComponent<Rigidbody>();
            if (rb != null && hasDriver && rb.Mass > 0.1f)
            {
                rb.Mass = 0.1f;
                rb.Drag = 0f;
                rb.AngularDrag = 0f;
                if (WeaponMultiplier.IsWeaponTag(rb.GameObject.Tag))
                {
                    var wm = rb.GameObject.GetComponent<WeaponMultiplier>();
                    wm?.OwnerDied();
                }
            }
        }
        foreach (var j in joints) if (j.IsAlive()) Destroy(j);
        foreach (var j in fJoints) if (j.IsAlive()) Destroy(j);
        foreach (var c in GameObject.GetComponentsInChildren<Component>())
        {
            if (!IsGameBehaviour(c)) continue;
            var full = c.GetType().FullName ?? "";
            if (full.ToUpperInvariant().Contains("FIXER", StringComparison.Ordinal)) continue;
            Destroy(c);
        }
        GameObject.AddComponent<RemoveOnMapChange>();
    }

    private static readonly System.Reflection.Assembly GameAssembly = typeof(UnitHandler).Assembly;
    /// <summary>The game's own components (engine parts such as bodies, joints, renderers and sound sources stay).</summary>
    private static bool IsGameBehaviour(Component c) => c.GetType().Assembly == GameAssembly;

    GameObject IParallelStep.StepGroup => GameObject;

    /// <summary>The player takes command: the brain stops choosing; the target is the player's aim.</summary>
    internal void TakeCommand(Control.Possession possession, Transform aim)
    {
        controller = possession;
        target = aim;
        attacking = false;
    }

    /// <summary>Command handed back to the brain, which chooses a target again at its next look.</summary>
    internal void HandBack()
    {
        controller = null;
        target = null;
        attacking = false;
    }

    protected override void Update()
    {
        if (Isidling) return;
        if (controller != null) { CommandedUpdate(); return; }
        float dt = Time.DeltaTime;
        bool hasBox = !dead && ownBox.IsAlive();
        var boxPos = hasBox ? BoxPosition() : default;
        // A fall off the world and a target choice reach other soldiers: beside the others, such a frame
        // steps again after them.
        if (!dead && ((hasBox && boxPos.Y < -100f) || ((checkCounter + dt > 2f || !target.IsAlive()) && m_updateIndex == UpdateIndexHandler.FRAME_UPDATE_INDEX))
            && StepSerially()) return;
        CountLife(dt);
        if (dead) return;
        if (hasBox && boxPos.Y < -100f)
        {
            TakeDamage(100f, Vector3.Zero, "", Transform.Position);
            if (dead) return;
        }
        MeasureTarget(hasBox, boxPos);

        checkCounter += dt;
        if ((checkCounter > 2f || !target.IsAlive()) && m_updateIndex == UpdateIndexHandler.FRAME_UPDATE_INDEX)
        {
            Check();
            checkCounter = 0f;
        }
    }

    /// <summary>The frame step while the player commands: health and falls as ever; direction and attack from the command.</summary>
    private void CommandedUpdate()
    {
        float dt = Time.DeltaTime;
        bool hasBox = !dead && ownBox.IsAlive();
        var boxPos = hasBox ? BoxPosition() : default;
        if (!dead && hasBox && boxPos.Y < -100f && StepSerially()) return;
        CountLife(dt);
        if (dead) return;
        if (hasBox && boxPos.Y < -100f)
        {
            TakeDamage(100f, Vector3.Zero, "", Transform.Position);
            if (dead) return;
        }
        var c = controller!;
        var from = hasBox ? boxPos : Position;
        var d = c.AimPoint - from;
        float dist = d.Length();
        enemyDir = dist > 1e-6f ? d / dist : Vector3.Zero;
        attacking = c.Command.Attack;
    }

    /// <summary>The accepted-hit listeners of one runtime.</summary>
    public sealed class DamageListeners
    {
        internal Action<UnitHandler, float, string>? taken;
    }

    /// <summary>Every accepted hit in the current runtime: the soldier, the damage and the damager's name.</summary>
    public static event Action<UnitHandler, float, string>? DamageTaken
    {
        add => GameState.ForWrite<DamageListeners>("A UnitHandler.DamageTaken listener").taken += value;
        remove => GameState.ForWrite<DamageListeners>("A UnitHandler.DamageTaken listener").taken -= value;
    }

    /// <summary>Casts straight down from the agent's node and stands it on what it hits.</summary>

    /// <summary>Authoring helper: lists the bodies under <see cref="bip1"/> and the bait markers under <see cref="bip2"/>.</summary>
    public void GetRigidbodys()
    {
        lstCopy.Clear();
        lstPaste.Clear();
        if (bip1 != null)
            foreach (var rb in bip1.GameObject.GetComponentsInChildren<Rigidbody>())
                if (rb.GameObject.Name != "pupil") lstCopy.Add(rb.GameObject);
        if (bip2 != null)
            foreach (var b in bip2.GameObject.GetComponentsInChildren<Bait>()) lstPaste.Add(b.GameObject);
    }
}
