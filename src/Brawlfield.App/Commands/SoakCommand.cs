using System.CommandLine;
using System.Globalization;
using Brawlfield.Engine;
using Brawlfield.Runs;

namespace Brawlfield.App.Commands;

/// <summary>
/// <c>soak --battles N [--seed S] [--max-seconds T]</c>: N random battles headless, several at once;
/// one JSON line per battle in battle order (battle i plays seed S + i), then a summary line.
/// Exits 1 when a battle threw or had a non-finite body.
/// </summary>
public static class SoakCommand
{
    /// <summary>Most battles one soak may ask for.</summary>
    public const int MAX_BATTLES = 100_000;
    /// <summary>The managed heap is noted after this many battles (the baseline), then every <see cref="CHECKPOINT_EVERY"/> and at the end.</summary>
    public const int BASELINE_BATTLES = 50;
    public const int CHECKPOINT_EVERY = 250;

    public static Command Create(CommandIO io)
    {
        var battlesOption = new Option<int>("--battles") { Description = "Number of random battles", Required = true }.InRange(1, MAX_BATTLES);
        var seedOption = new Option<int>("--seed") { Description = "Seed of the first battle (battle i plays seed S + i)", DefaultValueFactory = _ => 0 };
        var maxSecondsOption = new Option<double>("--max-seconds") { Description = "Game seconds before an undecided battle counts as a timeout", DefaultValueFactory = _ => SoakBattle.DEFAULT_MAX_SECONDS }.Positive(SimulateCommand.MAX_GAME_SECONDS);
        var command = new Command("soak", "Play random battles headless and report exceptions, non-finite bodies and timeouts, one JSON line per battle")
            { battlesOption, seedOption, maxSecondsOption };
        command.SetAction(r => Run(io, r.GetValue(battlesOption), r.GetValue(seedOption), r.GetValue(maxSecondsOption)));
        return command;
    }

    public static int Run(CommandIO io, int battles, int firstSeed, double maxSeconds)
    {
        LogSinks.ConsoleLevel = LogLevel.Error;
        var tally = new SoakTally();
        double maxMb = ManagedMb(false);
        SeedBatch.RunInOrder(battles, i => SoakBattle.Play(i, SoakBattle.SeedOf(firstSeed, i), maxSeconds), parallel: true,
            (i, result) =>
            {
                tally.Add(result);
                io.Out.WriteLine(result.ToJson());
                io.Out.Flush();
                if (result.Faulty)
                    io.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"battle {i}: {result.Exceptions} exception(s), {result.NonFinite} non-finite body(ies){(result.Exception is { } x ? ": " + x : "")}; replay it with: soak --battles 1 --seed {result.Seed}"));
                maxMb = Math.Max(maxMb, ManagedMb(false));
                if (i + 1 == BASELINE_BATTLES || (i + 1) % CHECKPOINT_EVERY == 0 || i + 1 == battles) Checkpoint(io, i + 1, ref maxMb);
            });
        io.Out.WriteLine(tally.ToJson(maxMb));
        return tally.Faulty ? ExitCodes.FAILED : ExitCodes.SUCCESS;
    }

    /// <summary>
    /// The managed heap, and what of it is live after a full collection, on standard error and in the
    /// log (leak watch: after the first battles against the end).
    /// </summary>
    private static void Checkpoint(CommandIO io, int battlesDone, ref double maxMb)
    {
        double before = ManagedMb(false);
        maxMb = Math.Max(maxMb, before);
        var note = string.Create(CultureInfo.InvariantCulture,
            $"soak: {battlesDone} battles reported, managed heap {before:0.0} MB, {ManagedMb(true):0.0} MB live after a full collection");
        io.Error.WriteLine(note);
        LogSinks.WriteFileOnly(LogLevel.Information, note);
    }

    private static double ManagedMb(bool collect) => GC.GetTotalMemory(collect) / (1024.0 * 1024.0);
}
