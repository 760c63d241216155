using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Brawlfield.App.Commands;

/// <summary>Checks on option values, run by the parser (or first thing in a command) before any work starts.</summary>
public static class OptionChecks
{
    /// <summary>A finite number in [min, max].</summary>
    public static Option<double> InRange(this Option<double> option, double min, double max) =>
        Check(option, v => double.IsFinite(v) && v >= min && v <= max, $"a number from {N(min)} to {N(max)}");

    /// <summary>A finite number above 0 and at most max.</summary>
    public static Option<double> Positive(this Option<double> option, double max) =>
        Check(option, v => double.IsFinite(v) && v > 0 && v <= max, $"a number above 0 and at most {N(max)}");

    /// <summary>An integer in [min, max].</summary>
    public static Option<int> InRange(this Option<int> option, int min, int max) =>
        Check(option, v => v >= min && v <= max, $"a whole number from {N(min)} to {N(max)}");

    /// <summary>A file name ending in the extension (letter case ignored).</summary>
    public static Option<FileInfo> WithExtension(this Option<FileInfo> option, string extension, string kind)
    {
        option.Validators.Add(r =>
        {
            var file = r.GetValueOrDefault<FileInfo>();
            if (file != null && !file.Name.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
                r.AddError($"{option.Name} must name a {kind} file ending in {extension} (got '{file.Name}').");
        });
        return option;
    }

    /// <summary>
    /// Makes the file's folder and proves a file can be written there, so a command fails before its
    /// work rather than after it.
    /// </summary>
    public static void EnsureWritable(FileInfo file, string optionName)
    {
        try
        {
            var dir = Path.GetDirectoryName(file.FullName)!;
            Directory.CreateDirectory(dir);
            if (Directory.Exists(file.FullName)) throw new IOException("it is a folder");
            var probe = Path.Combine(dir, $".{file.Name}.{Environment.ProcessId}.probe");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            if (file.Exists && file.IsReadOnly) throw new UnauthorizedAccessException("the file is read-only");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new CommandFailure($"{optionName}: cannot write '{file.FullName}': {e.Message}");
        }
    }

    private static Option<T> Check<T>(Option<T> option, Func<T, bool> ok, string what)
    {
        option.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<T>();
            if (!ok(v)) r.AddError($"{option.Name} must be {what} (got {Given(r, v)}).");
        });
        return option;
    }

    private static string Given<T>(OptionResult r, T value) =>
        r.Tokens.Count > 0 ? r.Tokens[^1].Value : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    private static string N(double v) => v.ToString(CultureInfo.InvariantCulture);
}
