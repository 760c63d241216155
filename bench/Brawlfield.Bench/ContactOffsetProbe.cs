/*
 * Measures how the ground contact offset affects the length of battles and how many stay
 * undecided. For each offset, Run plays a batch of seeded skirmishes and a batch of mirror duels
 * through SeedBatch, then prints one line of medians and undecided counts. The seeds and line-ups
 * are the same for each offset, so differences between the lines come from the offset.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Brawlfield.Building;
using Brawlfield.Content;
using Brawlfield.Engine;
using Brawlfield.Runs;

namespace Brawlfield.Bench;

/// <summary>
/// "contact-offset [first last [offset ...]]": the seeded 10-against-10 skirmishes of the soldier probe
/// (seeds first..last, 37..84 unless told) and the 1-against-1 mirror duels of every melee kind, once per
/// ground contact offset (m; 0.009, 0.004, 0.002 and 0 unless told): median length, draws at 120 s.
/// </summary>
internal static class ContactOffsetProbe
{
    [ModuleInitializer]
    internal static void Register() => BenchMain.Add("contact-offset", Run);

    private static void Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        // The seed range is taken only when both ends are given. The default 37..84 is inclusive,
        // which makes 48 skirmishes.
        int first = args.Length > 1 ? int.Parse(args[0], inv) : 37, last = args.Length > 1 ? int.Parse(args[1], inv) : 84;
        var offsets = args.Length > 2 ? args.Skip(2).Select(a => float.Parse(a, inv)).ToArray() : new[] { 0.009f, 0.004f, 0.002f, 0f };
        LogSinks.ConsoleLevel = LogLevel.Error;
        var melee = Armies.DefaultKinds();
        foreach (var offset in offsets)
        {
            PhysicsSettings Settings() { var s = GameBootstrap.BattlePhysics(true, false); s.ContactOffset = offset; return s; }
            int seeds = last - first + 1;
            var skirmish = SeedBatch.Map(seeds, i =>
            {
                using var run = new BattleRun(first + i, multithreaded: false, physics: Settings());
                run.Start(Armies.Ranks(20, spacing: 1.6f, gap: 8f));
                return run.RunToEnd(120);
            });
            // Two duels per kind: i / 2 picks the kind, while i % 2 gives the seed and varies the
            // last layout argument. For i = 5 that is kind 2, seed 1 and a last argument of 2.
            var duels = SeedBatch.Map(melee.Count * 2, i =>
            {
                var path = Factions.PathOf(melee[i / 2]);
                using var run = new BattleRun(i % 2, multithreaded: false, physics: Settings());
                run.Start(Duel.Layout(path, 1, path, 1, 1 + i % 2));
                return run.RunToEnd(120);
            });
            // Averages the two middle values, which coincide for an odd count: 5 values use index
            // 2 twice, 4 values use indices 1 and 2. An empty batch gives 0.
            static double Median(IEnumerable<double> v) { var a = v.OrderBy(x => x).ToArray(); return a.Length == 0 ? 0 : (a[(a.Length - 1) / 2] + a[a.Length / 2]) / 2; }
            Console.WriteLine(string.Create(inv,
                $"offset {offset * 1000:0.#} mm: skirmishes median {Median(skirmish.Select(o => o.Seconds)):0.0} s, {skirmish.Count(o => o.Winner == 0)} of {seeds} undecided; " +
                $"mirror duels median {Median(duels.Select(o => o.Seconds)):0.0} s, {duels.Count(o => o.Winner == 0)} of {duels.Length} undecided"));
        }
    }
}
