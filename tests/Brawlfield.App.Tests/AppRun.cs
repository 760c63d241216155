using System.CommandLine;
using System.Runtime.CompilerServices;

namespace Brawlfield.App.Tests;

/// <summary>Runs the program's entry point in-process and captures what it prints.</summary>
public static class AppRun
{
    public sealed record Result(int Code, string Out, string Err)
    {
        public string[] ErrLines => Err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        public string[] OutLines => Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>Every test of this assembly keeps its per-user files in one fresh folder.</summary>
    public static string Home { get; } = Path.Combine(Path.GetTempPath(), "brawlfield-app-tests-" + Guid.NewGuid().ToString("N")[..8]);

    [ModuleInitializer]
    internal static void UseOwnHome() => Environment.SetEnvironmentVariable("BRAWLFIELD_HOME", Home);

    public static Result Run(params string[] args) => Run(args, []);

    public static Result Run(string[] args, params Command[] extra)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr, extra);
        return new Result(code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>Writes a file into a fresh folder of the test home and returns its path.</summary>
    public static string TempFile(string name, string text)
    {
        var dir = Path.Combine(Home, "inputs", Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }
}
