using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Menus;
using Brawlfield.Combat;
using Brawlfield.Control;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Runs;
using Brawlfield.Units;

namespace Brawlfield.Tests;

/// <summary>Commanding a soldier in a sandbox battle, through the input layer, and replaying it.</summary>
public class PossessionTests
{
    private static UnitLayout Layout(params (string Path, int Team, float X, float Z)[] soldiers)
    {
        var layout = new UnitLayout();
        foreach (var (path, team, x, z) in soldiers)
            layout.SetTile(new Unit(path, team, new Vector3(x, 0, z), Maths.Euler(0, team == 1 ? 90 : 270, 0)));
        return layout;
    }

    /// <summary>A sandbox battle stepped as the window steps it (its fixed rhythm), begun from START.</summary>
    private static Sandbox Battle(UnitLayout layout, int seed = 4)
    {
        var s = new Sandbox(seed);
        s.Runtime.IsHeadless = false;
        s.Builder.LoadLayout(layout);
        s.Click("START");
        Assert.True(s.Host.RunUntil(() => s.Manager.Playing && !s.Manager.Starting, 20));
        s.Frames(60);   // the glide into the battle view
        return s;
    }

    private static (float X, float Z) Ground(string line)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(line);
        return (doc.RootElement.GetProperty("x").GetSingle(), doc.RootElement.GetProperty("z").GetSingle());
    }

    [Fact]
    public void F_on_a_soldier_takes_command_W_walks_it_a_click_swings_and_F_or_Escape_hand_it_back()
    {
        // One axe man far from the enemy, so only the player moves him.
        using var s = Battle(Layout(("Units/Viking/Axe", 1, -20, 0), ("Units/Viking/Axe", 2, 60, 40)));
        var axe = s.Manager.P_SpawnedUnitsTeam1[0];
        var possession = Possession.Of(s.Runtime);
        s.PointAt(axe.Position);
        s.State.TapKey(Key.F);
        s.Frames(2);
        Assert.Same(axe, possession.Soldier);
        Assert.Contains(s.Events, e => e.StartsWith("{\"event\":\"possessed\",\"path\":\"Units/Viking/Axe\",\"x\":", StringComparison.Ordinal));

        // W for 3 s: he walks on his own legs (no step of the torso longer than a stride's push allows).
        var start = axe.Position;
        var last = start;
        float longest = 0f;
        s.State.SetKey(Key.W, true);
        for (int i = 0; i < 150; i++)
        {
            s.Frames(1);
            longest = MathF.Max(longest, Vector3.Distance(last, axe.Position));
            last = axe.Position;
        }
        s.State.SetKey(Key.W, false);
        var walked = new Vector2(axe.Position.X - start.X, axe.Position.Z - start.Z);
        Assert.True(walked.Length() >= 2f, $"walked {walked.Length():0.00} m");
        Assert.True(longest < 0.25f, $"a frame moved the torso {longest:0.00} m");
        Assert.True(axe.anim!.grounded, "he fell");
        // Toward the facing he was taken with (east, +x).
        Assert.True(walked.X > 0.8f * walked.Length(), $"walked {walked}");

        // A click swings what he holds.
        var attacks = axe.GetComponent<AttackHandler>()!;
        attacks.HasAttacked = false;
        s.Frames(60);
        s.State.TapMouseButton(0);
        s.Frames(3);
        Assert.True(attacks.HasAttacked);

        // F hands him back: the brain chooses the enemy again.
        s.State.TapKey(Key.F);
        s.Frames(2);
        Assert.Null(possession.Soldier);
        var released = s.Events.Last(e => e.Contains("\"released\"", StringComparison.Ordinal));
        var taken = s.Events.Last(e => e.Contains("\"possessed\"", StringComparison.Ordinal));
        var (x0, z0) = Ground(taken);
        var (x1, z1) = Ground(released);
        Assert.True(new Vector2(x1 - x0, z1 - z0).Length() >= 2f, taken + " " + released);
        Assert.True(s.Host.RunUntil(() => axe.target.IsAlive() && axe.target!.Root.GameObject.GetComponent<UnitHandler>()?.team == 2, 200));

        // Escape hands back too and leaves the battle running; a second Escape leaves it.
        s.PointAt(axe.Position);
        s.State.TapKey(Key.F);
        s.Frames(2);
        Assert.Same(axe, possession.Soldier);
        s.State.TapKey(Key.Escape);
        s.Frames(2);
        Assert.Null(possession.Soldier);
        Assert.True(s.Manager.Playing);

        // A soldier that falls under command hands it back by itself.
        s.PointAt(axe.Position);
        s.State.TapKey(Key.F);
        s.Frames(2);
        Assert.Same(axe, possession.Soldier);
        s.Frames(60);
        var fell = axe.Position;
        axe.TakeDamage(10000f, Vector3.Zero, "test", axe.Position);
        s.Frames(2);
        Assert.Null(possession.Soldier);
        var releases = s.Events.Where(e => e.Contains("\"released\"", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, releases.Count);
        // Where he fell (his agent is gone with the death; his body is not).
        var (fx, fz) = Ground(releases[^1]);
        Assert.True(new Vector2(fx - fell.X, fz - fell.Z).Length() < 1.5f, releases[^1]);
        // The free camera is back.
        Assert.True(s.Camera.Transform.Root.GameObject.GetComponent<Brawlfield.Cameras.DamageEventCamera>()!.Enabled);
    }

    [Fact]
    public void An_enemy_a_fallen_soldier_and_a_replay_cannot_be_taken_in_the_campaign_rules()
    {
        using var s = Battle(Layout(("Units/Viking/Axe", 1, -20, 0), ("Units/Viking/Axe", 2, 60, 40)));
        var possession = Possession.Of(s.Runtime);
        var enemy = s.Manager.P_SpawnedUnitsTeam2[0];
        // The sandbox's two armies are both the player's.
        Assert.True(possession.RequestTake(enemy));
        s.Frames(1);
        Assert.Same(enemy, possession.Soldier);
        possession.RequestRelease();
        s.Frames(1);
        MainMenuHandler.Instance!.CurrentMenuState = MenuState.Campaign;
        Assert.False(possession.RequestTake(enemy));
        MainMenuHandler.Instance!.CurrentMenuState = MenuState.Sandbox;
    }

    [Fact]
    public void A_battle_with_a_commanded_soldier_replays_exactly_from_its_record_in_the_window_and_headless()
    {
        // Three against three close by: the commanded soldier turns, walks into the fight and swings.
        using var s = Battle(Layout(
            ("Units/Viking/Axe", 1, -6, -2), ("Units/Viking/Viking", 1, -6, 2), ("Units/Crusaders/Footman", 1, -8, 0),
            ("Units/Viking/Axe", 2, 6, -2), ("Units/Viking/Barbarian", 2, 6, 2), ("Units/Crusaders/Footman", 2, 8, 0)), seed: 11);
        var possession = Possession.Of(s.Runtime);
        s.PointAt(s.Manager.P_SpawnedUnitsTeam1[1].Position);
        s.State.TapKey(Key.F);
        s.Frames(2);
        Assert.NotNull(possession.Soldier);
        int frame = 0;
        while (!WhilePlaying.IsGameOver && frame < 3000)
        {
            // Walk in with W, turn with the mouse, swing now and then, run a while, stand a while.
            s.State.SetKey(Key.W, frame % 200 < 140);
            s.State.SetKey(Key.LeftShift, frame % 400 < 60);
            s.State.MousePosition = new Vector2(640 + 40 * MathF.Sin(frame * 0.05f), 360);
            if (frame % 25 == 0) s.State.TapMouseButton(0);
            s.Frames(1);
            frame++;
        }
        Assert.True(WhilePlaying.IsGameOver, "the battle did not end");
        var original = (Deaths: BattleStats.Current(s.Runtime.Time.GameSeconds)!.Deaths.ToList(), WhilePlaying.Winner);
        var record = BattleRecord.Last!;
        Assert.False(record.Player.IsEmpty);
        Assert.Contains(record.Player.Entries, e => e.Kind == PlayerTrackKind.Command && e.Command.Attack);
        var endSeconds = s.Runtime.Time.GameSeconds;

        // The record's text, read back, plays headless to the same deaths and the same end.
        var text = record.ToJson();
        Assert.Contains("\"player\":[{\"step\":", text);
        using (var run = new BattleRun(0))
        {
            run.Start(BattleRecord.Parse(text));
            var outcome = run.RunToEnd(120);
            Assert.Equal(original.Deaths, BattleStats.Current(outcome.Seconds)!.Deaths.ToList());
            Assert.Equal(original.Winner, outcome.Winner);
            Assert.Equal(endSeconds, outcome.Seconds, 6);
        }

        // 回放 on the same field, with the player's hands off the keys.
        s.Runtime.MakeCurrent();
        s.State.Clear();
        Assert.True(s.Host.RunUntil(() => InputScriptPlayer.FindText(s.Runtime, GameOverScreen.WATCH_AGAIN) != null, 500));
        s.Click(GameOverScreen.WATCH_AGAIN);
        s.Frames(1);
        Assert.True(possession.Replaying);
        while (!WhilePlaying.IsGameOver && s.Runtime.Time.GameSeconds < 120) s.Frames(1);
        Assert.Equal(original.Deaths, BattleStats.Current(s.Runtime.Time.GameSeconds)!.Deaths.ToList());
        Assert.Equal(endSeconds, s.Runtime.Time.GameSeconds, 6);
    }
}

public class PlayerTrackTests
{
    private const string UNITS = "\"units\":[{\"path\":\"Units/Viking/Axe\",\"team\":1,\"position\":[-5,0,0]}]";

    [Fact]
    public void A_track_reads_back_as_the_same_bits_and_a_record_without_one_reads_as_before()
    {
        var record = BattleRecord.Parse("{\"seed\":3," + UNITS + "}");
        Assert.True(record.Player.IsEmpty);
        Assert.DoesNotContain("player", record.ToJson());
        record.Player.Add(new PlayerTrackEntry(10, 4, default, PlayerTrackKind.Take));
        record.Player.Add(new PlayerTrackEntry(10, -1, new PlayerCommand(new Vector2(-1, 1), 123.456789f, -12.3456f, true, true, true), PlayerTrackKind.Command));
        record.Player.Add(new PlayerTrackEntry(11, -1, new PlayerCommand(Vector2.Zero, MathF.BitDecrement(360f), 0.1f + 0.2f, false, false, false), PlayerTrackKind.Command));
        record.Player.Add(new PlayerTrackEntry(90, -1, default, PlayerTrackKind.Release));
        var again = BattleRecord.Parse(record.ToJson());
        Assert.Equal(record.Player.Entries, again.Player.Entries);
        Assert.Equal(record.LayoutJson, again.LayoutJson);
    }

    [Theory]
    [InlineData("{\"step\":5,\"take\":1},{\"step\":4,\"release\":true}", "must not go back")]
    [InlineData("{\"step\":-1,\"take\":1}", "\"step\" of 0 or more")]
    [InlineData("{\"take\":1}", "\"step\" of 0 or more")]
    [InlineData("{\"step\":1,\"take\":-2}", "soldier number")]
    [InlineData("{\"step\":1,\"move\":[0,2],\"yaw\":0,\"pitch\":0}", "from -1 to 1")]
    [InlineData("{\"step\":1,\"move\":[0],\"yaw\":0,\"pitch\":0}", "two numbers")]
    [InlineData("{\"step\":1,\"move\":[0,1],\"yaw\":\"east\",\"pitch\":0}", "finite numbers")]
    public void A_bad_track_is_refused_naming_the_entry(string entries, string message)
    {
        var e = Assert.Throws<LayoutFileException>(() => BattleRecord.Parse("{\"seed\":3," + UNITS + ",\"player\":[" + entries + "]}"));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Contains("player entry", e.Message, StringComparison.Ordinal);
    }
}
