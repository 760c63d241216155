using System.Runtime.CompilerServices;

namespace Brawlfield.Engine.Tests;

/// <summary>
/// Once per test run: log lines go to the runtimes' loggers but not to the console (several tests
/// provoke errors on purpose; their assertions read what matters). Fixtures leave this alone.
/// </summary>
internal static class TestSetup
{
    [ModuleInitializer]
    internal static void QuietConsole() => LogSinks.ConsoleEnabled = false;
}
