using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Brawlfield.Content;
using Brawlfield.Engine;
using Brawlfield.Runs;

namespace Brawlfield.Bench;

/// <summary>
/// "spawn [N ...]": battle start alone. Creates N soldiers (ranks of mixed melee kinds) and times the
/// creation and the first frame (their creation steps and bodies); 16000, 32000 and 64000 unless told
/// otherwise. Creation should grow linearly with N.
/// </summary>
internal static class SpawnBenchmark
{
    [ModuleInitializer]
    internal static void Register() => BenchMain.Add("spawn", Run);

    private static void Run(string[] args)
    {
        var sizes = args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToList();
        if (sizes.Count == 0) sizes.AddRange([16000, 32000, 64000]);
        LogSinks.ConsoleLevel = LogLevel.Error;
        foreach (var n in sizes)
        {
            using var run = new BattleRun(seed: 1, deterministic: false);
            var layout = Armies.Ranks(n, spacing: 1.6f);
            var sw = Stopwatch.StartNew();
            run.Start(layout);
            var created = sw.Elapsed;
            sw.Restart();
            run.Host.RunFrames(1);
            var first = sw.Elapsed;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n,6} soldiers: created in {created.TotalSeconds:0.00} s ({created.TotalMilliseconds * 1000 / n:0} us each), first frame {first.TotalSeconds:0.00} s, managed {GC.GetTotalMemory(false) / (1024 * 1024)} MB"));
        }
    }
}
