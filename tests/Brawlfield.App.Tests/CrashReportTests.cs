/*
 * Separates the two ways a command can fail: an exception that escapes it leaves a crash report,
 * while an expected failure gives one error line and code 2. The first is provoked by a throwing
 * command passed to AppRun as an extra, the second by a missing layout file.
 */
using System.CommandLine;
using Brawlfield.Engine;

namespace Brawlfield.App.Tests;

public class CrashReportTests
{
    [Fact]
    public void An_error_escaping_a_command_writes_a_crash_report_named_in_the_log_and_on_standard_error()
    {
        var logPath = Path.Combine(AppRun.Home, "crash-test.log");
        // The log file is opened for the whole process, so the finally block has to close it even
        // when an assertion fails, or later tests would log into it.
        LogSinks.OpenFile(logPath);
        try
        {
            var boom = new Command("boom");
            // The explicit delegate type is needed: a lambda that only throws fits several
            // SetAction overloads and would be ambiguous.
            boom.SetAction(new Func<ParseResult, int>(_ => throw new InvalidOperationException("broken on purpose")));
            var r = AppRun.Run(["boom"], boom);

            Assert.NotEqual(0, r.Code);
            Assert.Empty(r.Out);
            Assert.Contains("broken on purpose", r.Err);
            var named = r.ErrLines.Single(l => l.StartsWith("A crash report was written to ", StringComparison.Ordinal));
            var report = named["A crash report was written to ".Length..];
            Assert.StartsWith(CrashLog.LogDirectory, report);
            var text = File.ReadAllText(report);
            Assert.Contains("InvalidOperationException: broken on purpose", text);
            Assert.Contains(" at ", text); // the stack trace is in the report, not on the console
            Assert.DoesNotContain(" at ", r.Err);
            Assert.Contains(report, File.ReadAllText(logPath));
        }
        finally { LogSinks.CloseFile(); }
    }

    [Fact]
    public void An_expected_failure_is_one_line_without_a_crash_report()
    {
        var r = AppRun.Run("simulate", "--layout", Path.Combine(AppRun.Home, "missing.json"));
        Assert.Equal(2, r.Code);
        Assert.Contains("missing.json", Assert.Single(r.ErrLines));
        Assert.DoesNotContain("crash", r.Err);
    }
}
