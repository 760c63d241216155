/*
 * Tests scene helpers inside a running battle fixture: the battlefield root that frees soldiers
 * and switches grounds, the placement brush's overlap flag, the spike attack and the collision
 * event. Each test builds or starts its objects, runs frames so that the components and physics
 * can act, then checks the resulting scene. Objects whose fields must be set before their
 * components wake are built inactive and activated last.
 */
using Brawlfield.Combat;

namespace Brawlfield.Tests;

public class SceneUtilityTests
{
    /// <summary>
    /// Builds a root with a wall, two grounds and one soldier, all children of the same field
    /// object. The soldier's local (3, 0, 4) plus the field's later move to (10, 0, 0) puts it at
    /// world (13, 0, 4), which the first test expects to survive the loss of its parent.
    /// </summary>
    private static (YouAreAllFreeNow Root, GameObject Wall, GameObject Draw, GameObject Fight, UnitHandler Soldier) Battlefield(string name)
    {
        var field = new GameObject(name);
        // Inactive while it is assembled, so the root does not start with its wall and ground
        // fields still null.
        field.SetActive(false);
        var root = field.AddComponent<YouAreAllFreeNow>();
        root.wall = new GameObject("wall", field.Transform);
        root.groundDraw = new GameObject("grid ground", field.Transform);
        root.groundFight = new GameObject("fight ground", field.Transform);
        // The wall's parent is the field itself, so the soldier becomes a sibling of the wall and
        // not its child.
        var placed = new GameObject("placed soldier", root.wall.Transform.Parent!);
        placed.Transform.LocalPosition = new Vector3(3, 0, 4);
        var soldier = placed.AddComponent<UnitHandler>();
        field.Transform.Position = new Vector3(10, 0, 0);
        field.SetActive(true);
        return (root, root.wall, root.groundDraw, root.groundFight, soldier);
    }

    [Fact]
    public void The_battlefield_root_frees_its_soldiers_and_switches_wall_and_grounds_with_the_grid_option_and_the_battle()
    {
        using var f = new BattleFixture();
        Game.showGrid = true;
        var (root, wall, draw, fight, soldier) = Battlefield("field");
        f.Frames(1);
        Assert.Same(root, YouAreAllFreeNow.instance);
        Assert.Null(soldier.Transform.Parent);                       // a free scene object, where it stood
        Assert.Equal(new Vector3(13, 0, 4), soldier.Transform.Position);
        Assert.True(wall.ActiveSelf && draw.ActiveSelf && !fight.ActiveSelf);

        // With the grid on, STOP hides the wall and the drawing ground and shows the fight ground;
        // START brings the first two back.
        EventManager.TriggerEvent(GameEvents.STOP);
        Assert.True(!wall.ActiveSelf && !draw.ActiveSelf && fight.ActiveSelf);
        EventManager.TriggerEvent(GameEvents.START);
        Assert.True(wall.ActiveSelf && draw.ActiveSelf && !fight.ActiveSelf);

        Game.showGrid = false;                                       // without the grid, start and stop change nothing
        EventManager.TriggerEvent(GameEvents.STOP);
        Assert.True(wall.ActiveSelf && draw.ActiveSelf);
        // A direct call switches the grounds even with the grid option off; that option only holds
        // back the two events.
        root.SwitchGround(false);
        Assert.True(!wall.ActiveSelf && !draw.ActiveSelf && fight.ActiveSelf);
    }

    [Fact]
    public void The_sandbox_battlefield_is_the_registered_root_and_fights_on_the_bare_ground_without_the_grid_option()
    {
        using var f = new BattleFixture();
        f.Frames(1);
        // No root is built here: the fixture's own scene supplies the one that is registered.
        var root = YouAreAllFreeNow.instance;
        Assert.NotNull(root);
        Assert.False(root!.wall!.ActiveSelf);
        Assert.False(root.groundDraw!.ActiveSelf);
        Assert.True(root.groundFight!.ActiveSelf);
        root.SwitchGround(true);
        Assert.True(root.wall.ActiveSelf && root.groundDraw.ActiveSelf && !root.groundFight.ActiveSelf);
    }

    [Fact]
    public void The_newest_battlefield_root_is_the_registered_one_and_a_destroyed_root_leaves_none()
    {
        using var f = new BattleFixture();
        var first = Battlefield("first").Root;
        var second = Battlefield("second").Root;
        f.Frames(1);
        Assert.Same(second, YouAreAllFreeNow.instance);
        Assert.True(first.IsAlive());                                // the older root keeps its component
        // Destroy needs the following frame to take effect. The instance then becomes null and
        // does not fall back to the first root, although that one is still alive.
        GameObject.Destroy(second.GameObject);
        f.Frames(1);
        Assert.Null(YouAreAllFreeNow.instance);
    }

    [Fact]
    public void The_brush_reports_an_overlap_only_while_it_holds_a_unit_to_place()
    {
        using var f = new BattleFixture();
        var brush = new GameObject("brush");
        // The brush's box is 2 wide around z = 30, so it covers 29 to 31. The block's 0.5 box at z
        // = 30.5 covers 30.25 to 30.75 and lies fully inside; at z = 40 it is well clear.
        brush.Transform.Position = new Vector3(0, 1, 30);
        var trigger = brush.AddComponent<BoxCollider>();
        trigger.Size = Vector3.One * 2; trigger.IsTrigger = true;
        brush.AddComponent<Rigidbody>().IsKinematic = true;
        var state = brush.AddComponent<SendTriggerState>();
        var block = new GameObject("placed");
        block.Transform.Position = new Vector3(0, 1, 30.5f);
        block.AddComponent<BoxCollider>().Size = Vector3.One * 0.5f;
        // Without gravity the block stays at height 1, so only the test's own moves can end the
        // overlap.
        block.AddComponent<Rigidbody>().UseGravity = false;
        f.Frames(3);
        // The boxes already overlap here, yet nothing is reported because the brush has no child
        // with a UnitHighlightTag.
        Assert.False(state.HasSelectedUnit);
        Assert.False(state.Intersetcted);

        var highlight = new GameObject("highlight", brush.Transform);
        highlight.AddComponent<UnitHighlightTag>();
        highlight.SetActive(false);                                  // inactive markers count
        f.Frames(3);
        Assert.True(state.HasSelectedUnit);
        Assert.True(state.Intersetcted);
        // The delete event clears the flag at once, but the block is still inside, so the next
        // frames set it again.
        state.OnDeleteEvent();
        Assert.False(state.Intersetcted);
        f.Frames(2);
        Assert.True(state.Intersetcted);

        block.Transform.Position = new Vector3(0, 1, 40);            // it leaves
        f.Frames(3);
        Assert.False(state.Intersetcted);
        block.Transform.Position = new Vector3(0, 1, 30.5f);
        f.Frames(3);
        // DestroyImmediate with no frame after it: the flag must read false straight away,
        // although the block is back inside the brush.
        GameObject.DestroyImmediate(highlight);
        Assert.False(state.Intersetcted);                            // no unit to place: cleared
    }

    [Fact]
    public void The_spike_attack_kills_its_target_and_impales_its_body_on_the_spike()
    {
        using var f = new BattleFixture();
        var units = f.Start((UnitID.Misc_Bastok, 1, new Vector3(-6, 0, 0)), (UnitID.Viking_Viking, 2, new Vector3(6, 0, 0)));
        var hits = new List<(float, string)>();
        // Keeps only the hits on the target. The event is reached through the type and not an
        // instance, so the finally below removes the handler even when the wait fails.
        void OnHit(UnitHandler u, float d, string n) { if (u == units[1]) hits.Add((d, n)); }
        UnitHandler.DamageTaken += OnHit;
        try { Assert.True(f.Host.RunUntil(() => units[1].dead, 400), "the spike kills"); }
        finally { UnitHandler.DamageTaken -= OnHit; }
        Assert.Contains((SpawnAttack.SPIKE_DAMAGE, SpawnAttack.DAMAGE_NAME), hits);
        var spike = GameObject.FindObjectOfType<DeathSpike>()!;
        Assert.NotNull(spike);
        // The weld does not exist at the moment of death; it appears once the spike has risen, so
        // the test waits for it before reading ConnectedBody.
        Assert.True(f.Host.RunUntil(() => spike.Weld != null, 100), "welded after a short rise");
        Assert.Same(spike.target, spike.Weld!.ConnectedBody);
        var tip = spike.GetComponentInChildren<Rigidbody>()!;
        Assert.True(Vector3.Distance(tip.Position, spike.target!.Position) < 0.3f, "the body sits on the tip");
    }

    [Fact]
    public void A_collision_event_fires_only_on_touching_a_soldier_of_the_other_team()
    {
        using var f = new BattleFixture();
        var units = f.Start((UnitID.Viking_Axe, 1, new Vector3(-30, 0, 0)), (UnitID.Viking_Axe, 2, new Vector3(30, 0, 0)));
        int fired = 0;
        // Makes a falling ball that counts its collision events. Being a child of the owner is its
        // only link to a soldier, and so to a team. It is activated last, when its callback,
        // position and speed are all in place.
        CollideEvent Ball(UnitHandler owner, Vector3 at)
        {
            var go = new GameObject("ball", owner.Transform);
            go.SetActive(false);
            go.Transform.Position = at;
            go.AddComponent<SphereCollider>().Radius = 0.3f;
            go.AddComponent<Rigidbody>().Velocity = new Vector3(0, -6, 0);
            var e = go.AddComponent<CollideEvent>();
            e.myCollisionEvent = () => fired++;
            go.SetActive(true);
            return e;
        }
        f.Frames(2);
        // Starting 1.4 above the soldier at 6 per second downwards, the ball needs less than a
        // quarter of a second to arrive, so half a second is enough for a touch.
        Ball(units[1], units[1].Position + new Vector3(0, 1.4f, 0));   // falls on its own soldier
        f.Seconds(0.5f);
        Assert.Equal(0, fired);
        Ball(units[0], units[1].Position + new Vector3(0, 1.4f, 0));   // falls on an enemy
        f.Seconds(0.5f);
        // The same drop on the same soldier, now with an owner from the other team. One fall may
        // touch more than once, so the exact count is left open.
        Assert.True(fired > 0);
    }
}
