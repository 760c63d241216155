/*
 * Checks that a battle can be repeated exactly from its record, which is a seed plus a layout. A
 * battle is fought once, its deaths, winner and duration are noted, and the record is then played
 * again in a new BattleRun, or on the same field through WatchAgain. Comparisons are exact,
 * without tolerances, because the smallest difference in position or random draws would grow
 * during the fight. The static battle classes answer for the current runtime, so a test holding
 * two runtimes must switch with MakeCurrent before reading either. Other tests cover the file
 * format and many records being saved at once.
 */
using Brawlfield.Content;
using Brawlfield.Menus;
using Brawlfield.Runs;
namespace Brawlfield.Tests;

public class ReplayTests
{
    /// <summary>
    /// Fights the record in a runtime of its own and returns everything worth comparing. The deaths
    /// are copied to a list and the statistics turned into text before the run is disposed on
    /// return, so the results can outlive it.
    /// </summary>
    private static (List<DeathRecord> Deaths, string Stats, BattleOutcome Outcome) Play(BattleRecord record, Action<BattleRun, int>? everyFrame = null,
        bool fixedRhythm = false)
    {
        using var run = new BattleRun(record.Seed);
        // Set before Start, so that the battle has the chosen rhythm from its first frame.
        run.Runtime.Local<BattleRhythm>().Fixed = fixedRhythm;
        run.Start(record.Layout(run.Runtime.Templates));
        var outcome = run.RunToEnd(60, frame => everyFrame?.Invoke(run, frame));
        var stats = BattleStats.Current(outcome.Seconds)!;
        return (stats.Deaths.ToList(), stats.ToJson(), outcome);
    }

    [Fact]
    public void A_saved_battle_replays_with_the_same_kills_at_the_same_times()
    {
        var record = BattleRecord.Of(Armies.Ranks(14, spacing: 1.6f, gap: 8f), seed: 21);
        var original = Play(record);
        // Without any deaths the comparison below would hold for two empty lists and prove
        // nothing.
        Assert.NotEmpty(original.Deaths);
        var file = Path.Combine(Path.GetTempPath(), "brawlfield-replay-" + Guid.NewGuid().ToString("N")[..8] + ".json");
        try
        {
            record.Save(file);
            // The replay uses the record read back from disk, so anything lost in saving would
            // show up as a different battle.
            var loaded = BattleRecord.Load(file);
            Assert.Equal(21, loaded.Seed);
            var replay = Play(loaded);
            Assert.Equal(original.Deaths, replay.Deaths);
            Assert.Equal(original.Stats, replay.Stats);
            Assert.Equal(original.Outcome, replay.Outcome);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void In_the_fixed_rhythm_neither_the_slow_motion_key_nor_the_camera_changes_the_battle()
    {
        var record = BattleRecord.Of(Armies.Ranks(12, spacing: 1.6f, gap: 8f), seed: 5);
        var watched = Play(record, fixedRhythm: true);
        InputModule? input = null;
        var played = Play(record, (run, frame) =>
        {
            // The callback runs every frame, but the input module must be added just once, to the
            // runtime that Play created; the first call does that and later ones reuse it.
            input ??= run.Runtime.AddModule(new InputModule());
            // Held for frames 0 to 149 and released for 150 to 299, then the cycle repeats.
            input.State.SetKey(Key.P, frame % 300 < 150);       // slow motion on and off
            // Taps a key every 97 frames, alternating as the frame number is even or odd: X at 0,
            // V at 97, X at 194.
            if (frame % 97 == 0) input.State.TapKey(frame % 2 == 0 ? Key.X : Key.V);
        }, fixedRhythm: true);
        Assert.Equal(watched.Deaths, played.Deaths);
        Assert.Equal(watched.Outcome, played.Outcome);
    }

    [Fact]
    public void A_record_is_a_layout_file_with_its_seed_and_a_plain_layout_reads_as_seed_0()
    {
        var layout = Armies.Ranks(4);
        var record = BattleRecord.Of(layout, seed: -7);
        var json = record.ToJson();
        // Pins the order of the fields as well as their values: seed, version, then units.
        Assert.StartsWith($"{{\"seed\":-7,\"version\":\"{GameVersion.Current}\",\"units\":[", json);
        var again = BattleRecord.Parse(json);
        Assert.Equal((-7, GameVersion.Current), (again.Seed, again.Version));
        Assert.Null(again.OtherVersionNote());
        // Swapping the version inside the text imitates a record from another version. It still
        // parses, and the difference is reported as a note and not as an error.
        Assert.Contains("made by version 0.9", BattleRecord.Parse(json.Replace(GameVersion.Current, "0.9"), "old.json").OtherVersionNote());
        Assert.Equal(record.LayoutJson, again.LayoutJson);
        // A layout file has no seed field, and that is accepted as seed 0; a seed that is present
        // but not a whole number is rejected below.
        Assert.Equal(0, BattleRecord.Parse(LayoutFile.ToJson(layout)).Seed);
        Assert.Throws<LayoutFileException>(() => BattleRecord.Parse("{\"seed\":1.5,\"units\":[]}"));
        // The units are required: a seed alone is not a record.
        Assert.Throws<LayoutFileException>(() => BattleRecord.Parse("{\"seed\":1}"));
        Assert.Throws<LayoutFileException>(() => BattleRecord.Parse("not json"));
    }

    [Fact]
    public void Records_saved_at_once_each_take_a_file_of_their_own()
    {
        // A new folder for this test, so that the file count below includes nothing else.
        var folder = Directory.CreateTempSubdirectory("bf-replays-").FullName;
        var records = new[] { BattleRecord.Of(Armies.Ranks(2), seed: 1), BattleRecord.Of(Armies.Ranks(2), seed: 2) };
        var paths = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Four loops of 40 saves make 160 files. Loops 0 and 2 save the record with seed 1 and
        // loops 1 and 3 the one with seed 2, so 80 files belong to each.
        Parallel.For(0, 4, i => { for (int k = 0; k < 40; k++) paths.Add(records[i % 2].SaveToUserFolder(folder)); });

        // Distinct paths show that no two saves were given the same name, and the file count that
        // each was really written. Loading them all afterwards shows that none was mixed up or
        // left incomplete.
        Assert.Equal(160, paths.Distinct().Count());
        var files = Directory.GetFiles(folder);
        Assert.Equal(160, files.Length);
        Assert.Equal(80, files.Count(f => BattleRecord.Load(f).Seed == 1));
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Steps the sandbox until the battle is decided or game time reaches the limit. The sandbox's
    /// runtime must be current, since the game-over state is read from a static class. The deaths
    /// are copied, so a battle fought later on the same field cannot alter the returned list.
    /// </summary>
    private static (List<DeathRecord> Deaths, int Winner, double Seconds) PlayOn(Sandbox s, double maxSeconds = 60)
    {
        while (!WhilePlaying.IsGameOver && s.Runtime.Time.GameSeconds < maxSeconds) s.Frames(1);
        var seconds = s.Runtime.Time.GameSeconds;
        return (BattleStats.Current(seconds)!.Deaths.ToList(), WhilePlaying.Winner, seconds);
    }

    /// <summary>Soldiers stand wherever the pointer was: positions and angles the record keeps only to four decimals.</summary>
    private static UnitLayout Painted(UnitLayout layout, int team = 0)
    {
        var painted = new UnitLayout();
        // Team 0 keeps both sides. The campaign case passes 1, because the level brings its own
        // enemies. The added 0.0123457 has more than four decimals, so a battle fought from the
        // unrounded position would start elsewhere than its replay, which reads 0.0123 for that
        // offset.
        foreach (var u in layout.TilesArray)
            if (team == 0 || u.TeamIndex == team)
                painted.SetTile(new Unit(u.LoadPath, u.TeamIndex, u.RealPosition + new System.Numerics.Vector3(0.0123457f, 0, -0.0098765f),
                    u.RealRotation * Maths.Euler(0, 3.33333f, 0)));
        return painted;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_battle_started_from_the_build_screen_replays_exactly_headless_and_when_watched_again(bool campaign)
    {
        using var s = new Sandbox(seed: 8, scene: campaign ? GameBootstrap.GAME_SCENE : GameBootstrap.SANDBOX_SCENE);
        // Stepped as a window steps it: frames as long as the wall clock says, the battle in the window's rhythm.
        s.Runtime.IsHeadless = false;
        s.Host.FrameTime = 1f / 30f;
        if (campaign)
        {
            // Level 1: ten axe men (100 of the budget of 150) against the level's five peasants.
            Brawlfield.Menus.MainMenuHandler.Instance!.LoadLevel(0, "");
            s.Frames(30);
            s.Builder.LoadLayout(Painted(Armies.Ranks(20, new[] { UnitID.Viking_Axe }, spacing: 1.6f, gap: 6f), team: 1));
        }
        else s.Builder.LoadLayout(Painted(Armies.Ranks(12, spacing: 1.6f, gap: 6f)));
        // The build phase draws from the random source and lets game time pass before START.
        for (int i = 0; i < 37; i++) GameRandom.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // By now the random source has been advanced and the clock has moved. A battle that
        // started from that state, and not from its recorded seed and time zero, would differ from
        // the fresh run below.
        s.Frames(23);
        s.Click("START");
        var original = PlayOn(s);
        if (campaign) Assert.Equal(15, BattleRecord.Last!.Layout(s.Runtime.Templates).TilesLength);   // the level's enemies are in the record
        Assert.NotEmpty(original.Deaths);
        Assert.NotEqual(0, original.Winner);
        var record = BattleRecord.Last!;

        // simulate --layout record.json: a fresh headless runtime with the record's seed.
        using (var run = new BattleRun(record.Seed))
        {
            run.Start(record.Layout(run.Runtime.Templates));
            var outcome = run.RunToEnd(60);
            Assert.Equal(original.Deaths, BattleStats.Current(outcome.Seconds)!.Deaths.ToList());
            // The duration is compared as an exact double, so the replay must end on the same
            // simulation step.
            Assert.Equal((original.Winner, original.Seconds), (outcome.Winner, outcome.Seconds));
        }

        // Watch again from the end screen's button: the same battle on the same field.
        s.Runtime.MakeCurrent();
        // The headless run had its own runtime, so the sandbox's had to be made current again
        // before its screens can be searched. The wait is limited, so a button that never appears
        // fails the test and does not hang it.
        Assert.True(s.Host.RunUntil(() => InputScriptPlayer.FindText(s.Runtime, GameOverScreen.WATCH_AGAIN) != null, 500));
        s.Click(GameOverScreen.WATCH_AGAIN);
        s.Frames(1);
        // PlayOn returns at once while the game counts as over, so this state must have been
        // cleared before the second battle is measured.
        Assert.False(WhilePlaying.IsGameOver);
        Assert.Empty(s.Runtime.Scenes.FindObjectsOfType<GameOverScreen>());
        var again = PlayOn(s);
        Assert.Equal(original.Deaths, again.Deaths);
        Assert.Equal((original.Winner, original.Seconds), (again.Winner, again.Seconds));
    }

    /// <summary>
    /// Lists team 1 before team 2, each in spawn-array order, so two battles can be compared entry
    /// by entry.
    /// </summary>
    private static System.Numerics.Vector3[] Positions(StartManager sm) =>
        sm.P_SpawnedUnitsTeam1.Concat(sm.P_SpawnedUnitsTeam2).Select(u => u.Transform.Position).ToArray();

    [Fact]
    public void A_large_army_started_from_the_build_screen_is_copied_over_frames_and_plays_as_its_record()
    {
        using var s = new Sandbox(seed: 3);
        s.Builder.LoadLayout(Painted(Armies.Ranks(400, spacing: 1.6f, gap: 6f)));
        s.Click("START");
        int setUp = 0;
        while (s.Manager.Starting)
        {
            // The search finds active objects only, so it stays empty until the whole army is
            // released together. If early copies were active, they would begin fighting before the
            // rest arrived.
            Assert.Empty(s.Runtime.Scenes.FindObjectsOfType<UnitHandler>());   // copies wait inactive
            s.Frames(1);
            setUp++;
        }
        // Three batches of at most 150: the click's frame copies one (or two, when the manager steps after
        // the button), the following frames the rest, and the battle begins at the start of the next.
        Assert.InRange(setUp, 2, 3);
        Assert.True(s.Manager.Playing);
        // Counted from the moment play begins. The set-up frames are not part of the 100, which is
        // why the headless run below plays 100 frames too.
        s.Frames(100);
        var record = BattleRecord.Last!;
        using var run = new BattleRun(record.Seed);
        run.Start(record.Layout(run.Runtime.Templates));
        run.Host.RunFrames(100);
        s.Runtime.MakeCurrent();
        // The positions are captured in an array while the sandbox is current; the other runtime
        // is then made current to read its own.
        var window = Positions(s.Manager);
        run.Runtime.MakeCurrent();
        Assert.Equal(window, Positions(run.Manager));
    }

    [Fact]
    public void Watching_again_needs_a_recorded_battle_and_replaces_the_one_on_the_field()
    {
        using var run = new BattleRun(seed: 4);
        // Nothing has been fought in this runtime yet, so there is no record to repeat and Begin
        // reports false.
        Assert.False(WatchAgain.Begin());
        run.Start(Armies.Ranks(4));
        var first = BattleRecord.Last!;
        Assert.Equal(4, first.Seed);
        // Three seconds at most: the battle need not be decided before it can be replaced.
        run.RunToEnd(3);
        Assert.True(WatchAgain.Begin());
        Assert.Same(first, BattleRecord.Last);          // the same record, not a new battle
        Assert.Equal(4, run.Manager.P_SpawnedUnitsTeam1.Length + run.Manager.P_SpawnedUnitsTeam2.Length);
        // The clock starts again from zero, so the times of deaths in the repeat can be compared
        // with the first battle's.
        Assert.Equal(0, run.Runtime.Time.GameSeconds);
        // The soldiers are counted after one frame has run. Leftovers from the first battle would
        // raise the count above the four in the layout.
        run.Host.RunFrames(1);
        Assert.Equal(4, run.Runtime.Scenes.FindObjectsOfType<UnitHandler>().Count);   // the first battle's soldiers are gone
    }
}
