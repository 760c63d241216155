using System.Numerics;
using Brawlfield.Cameras;
using Brawlfield.Campaign;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Arena;

/// <summary>
/// An arena soldier's agent: like the battle's agent, but it never chooses a target (the arena's
/// controller assigns them), wears the colours of <see cref="typeTeam"/> (side 1 red, side 2 blue),
/// always voices its hurt and death, raises no team event, and at its death its whole object goes.
/// </summary>
public sealed class UnitHandlerK : SoldierAgent
{
    public PhysicsAnimationK? anim;
    private float checkCounter = -2f;
    private UnitUIInfoK? info;
    private int m_updateIndex;
    /// <summary>Not read.</summary>
    public int id;
    /// <summary>The side whose colours the soldier wears (1 or 2).</summary>
    public int typeTeam;

    protected override void Start()
    {
        m_updateIndex = UpdateIndexHandlerK.UPDATE_INDEX;
        // An arena soldier hangs under its side's node: its own object is the soldier's top.
        GameObject.Tag = "Unit";
        info = GetComponent<UnitUIInfoK>();
        if (info != null) m_health = info.health;
        HoldJoints<JointFixerK, InterpolateFixerK>();
        checkCounter = GameRandom.Range(0f, 2f);
        // A soldier that no controller dressed takes its template's team; one a controller put on a side keeps that side.
        if (rend.IsAlive() && typeTeam == 0) typeTeam = team;
    }

    /// <summary>Sets <see cref="typeTeam"/> and, with <paramref name="changeMat"/>, paints side 1 red and side 2 blue.</summary>
    public void SetColors(int t, bool changeMat)
    {
        typeTeam = t;
        if (!changeMat || !rend.IsAlive() || blue == null || red == null) return;
        if (t == 1) rend.ReplaceMaterial(blue, red);
        else if (t == 2) rend.ReplaceMaterial(red, blue);
    }

    /// <summary>Takes no snapshot: arena soldiers get their targets from the controller.</summary>
    public void FetchEnemyTeam()
    {
        if (team != 1 && team != 2)
            Log.Error("No team [" + team.ToString(System.Globalization.CultureInfo.InvariantCulture) + "] was found for " + GameObject.Name, GameObject);
    }

    /// <summary>Takes a hit (ignored when dead, idle or in the first second); dies below 0 health.</summary>
    public void TakeDamage(float damage, Vector3 dir, string damager, Vector3 worldPosition)
    {
        if (IgnoresHits) return;
        m_health -= damage;
        FightEventsTracker.Instance?.RegisterDamage(new DamageEvent(damager, damage, worldPosition) { Fatal = m_health < 0f });
        PlayUnitClip(charSound, AudioManager.HIT_SOUND);
        if (m_health < 0f)
        {
            Die(dir);
            PlayUnitClip(deathSound, AudioManager.DEATH_SOUND);
        }
    }

    /// <summary>The death, once only: the whole soldier is removed at the end of the frame (no corpse).</summary>
    public void Die(Vector3 dir)
    {
        if (dead) return;
        if (anim.IsAlive()) anim.Enabled = false;
        if (GameRandom.Value > 0.7f)
        {
            var fx = Resources.Load(UnitHandler.DEATH_EFFECT_PATH);
            if (fx != null && ownBox.IsAlive()) Instantiate(fx, ownBox.Position, Transform.Rotation);
        }
        Destroy(GameObject);
        dead = true;
        // A removed soldier points at nobody: a chain of the dead, each holding its last target, would never be freed.
        target = null;
        bool hasDriver = anim != null;
        foreach (var col in GameObject.GetComponentsInChildren<Collider>())
        {
            col.GameObject.Layer = UnitHandler.CORPSE_LAYER;
            var rb = col.GameObject.GetComponent<Rigidbody>();
            if (rb != null && hasDriver && rb.Mass > 0.1f)
            {
                rb.Mass = 0.1f;
                rb.Drag = 0f;
                rb.AngularDrag = 0f;
                if (WeaponMultiplierK.IsWeaponTag(rb.GameObject.Tag))
                {
                    var wm = rb.GameObject.GetComponent<WeaponMultiplierK>();
                    if (wm != null) wm.multiplier = 1f;
                }
            }
        }
        foreach (var j in joints) if (j.IsAlive()) Destroy(j);
        foreach (var j in fJoints) if (j.IsAlive()) Destroy(j);
        GameObject.AddComponent<RemoveOnMapChangeK>();
    }

    protected override void Update()
    {
        if (Isidling) return;
        float dt = Time.DeltaTime;
        CountLife(dt);
        if (dead) return;
        bool hasBox = ownBox.IsAlive();
        var boxPos = hasBox ? ownBox!.Position : default;
        if (hasBox && boxPos.Y < -100f)
        {
            TakeDamage(100f, Vector3.Zero, "", Transform.Position);
            if (dead) return;
        }
        MeasureTarget(hasBox, boxPos);
        checkCounter += dt;
        // The battle's agent would choose a target here; the arena's controller does that instead.
        if ((checkCounter > 2f || !target.IsAlive()) && m_updateIndex == UpdateIndexHandlerK.FRAME_UPDATE_INDEX) checkCounter = 0f;
    }

}
