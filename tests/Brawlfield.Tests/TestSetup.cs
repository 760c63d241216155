using System.Runtime.CompilerServices;

namespace Brawlfield.Tests;

/// <summary>Once per test run: the console shows errors only (the fixtures leave the log level alone).</summary>
internal static class TestSetup
{
    [ModuleInitializer]
    internal static void QuietConsole() => LogSinks.ConsoleLevel = LogLevel.Error;
}
