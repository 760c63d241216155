// Runs the benchmark named by the first argument with the remaining arguments, from a table that
// the benchmark classes fill through module initializers.
return Brawlfield.Bench.BenchMain.Run(args);

namespace Brawlfield.Bench
{
    internal static partial class BenchMain
    {
        public static int Run(string[] args)
        {
            var name = args.Length > 0 ? args[0] : "";
            if (Benchmarks.TryGetValue(name, out var run)) { run(args.Skip(1).ToArray()); return 0; }
            Console.WriteLine("usage: Brawlfield.Bench <" + string.Join("|", Benchmarks.Keys) + "> [options]");
            // No name counts as a request for help and exits with 0; an unknown name exits with 2.
            return name.Length == 0 ? 0 : 2;
        }

        private static readonly Dictionary<string, Action<string[]>> Benchmarks = new(StringComparer.OrdinalIgnoreCase);

        internal static void Add(string name, Action<string[]> run) => Benchmarks[name] = run;
    }
}
