namespace Brawlfield.Tests;

public class ReplayTests
{
    private static (List<DeathRecord> Deaths, string Stats, BattleOutcome Outcome) Play(BattleRecord record, Action<BattleRun, int>? everyFrame = null,
        bool fixedRhythm = false)
    {
        using var run = new BattleRun(record.Seed);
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
        Assert.NotEmpty(original.Deaths);
        var file = Path.Combine(Path.GetTempPath(), "brawlfield-replay-" + Guid.NewGuid().ToString("N")[..8] + ".json");
        try
        {
            record.Save(file);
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
            input ??= run.Runtime.AddModule(new InputModule());
            input.State.SetKey(Key.P, frame % 300 < 150);       // slow motion on and off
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
        Assert.StartsWith("{\"seed\":-7,\"units\":[", json);
        var again = BattleRecord.Parse(json);
        Assert.Equal(-7, again.Seed);
        Assert.Equal(record.LayoutJson, again.LayoutJson);
        Assert.Equal(0, BattleRecord.Parse(LayoutFile.ToJson(layout)).Seed);
        Assert.Throws<LayoutFileException>(() => BattleRecord.Parse("{\"seed\":1.5,\"units\":[]}"));
        Assert.Throws<LayoutFileException>(() => BattleRecord.Parse("{\"seed\":1}"));
        Assert.Throws<LayoutFileException>(() => BattleRecord.Parse("not json"));
    }

    [Fact]
    public void Watching_again_asks_for_the_last_battle_and_ends_the_runtime_loop()
    {
        using var run = new BattleRun(seed: 4);
        Assert.False(WatchAgain.Begin());
        run.Start(Armies.Ranks(4));
        Assert.True(WatchAgain.Begin());
        Assert.True(run.Runtime.QuitRequested);
        var asked = WatchAgain.Requested(run.Runtime)!;
        Assert.Equal(4, asked.Seed);
        Assert.Same(BattleRecord.Last, asked);
    }
}
