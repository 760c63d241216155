using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Brawlfield.App.Commands;

/// <summary>
/// Checks on option values, run by the parser (or first thing in a command) before any work starts.
/// A numeric option reads its text itself (invariant culture, whole numbers as whole numbers, finite
/// numbers only) and checks its range in the same step, so any bad value is one error line naming the
/// option and what it accepts, never an exception from a later validator. <see cref="Harden"/> gives
/// that reading to every numeric option of a command tree that has no range of its own.
/// </summary>
public static class OptionChecks
{
    /// <summary>A finite number in [min, max].</summary>
    public static Option<double> InRange(this Option<double> option, double min, double max) =>
        Strict(option, new NumberRule(false, min, max, false));

    /// <summary>A finite number in [min, max], or the option left out.</summary>
    public static Option<double?> InRange(this Option<double?> option, double min, double max) =>
        Strict(option, new NumberRule(false, min, max, false));

    /// <summary>A finite number above 0 and at most max.</summary>
    public static Option<double> Positive(this Option<double> option, double max) =>
        Strict(option, new NumberRule(false, 0, max, true));

    /// <summary>A finite number above 0 and at most max, or the option left out.</summary>
    public static Option<double?> Positive(this Option<double?> option, double max) =>
        Strict(option, new NumberRule(false, 0, max, true));

    /// <summary>A whole number in [min, max].</summary>
    public static Option<int> InRange(this Option<int> option, int min, int max) =>
        Strict(option, new NumberRule(true, min, max, false));

    /// <summary>A whole number in [min, max], or the option left out.</summary>
    public static Option<int?> InRange(this Option<int?> option, int min, int max) =>
        Strict(option, new NumberRule(true, min, max, false));

    /// <summary>
    /// Gives every numeric option under <paramref name="command"/> (its own and its subcommands') the
    /// strict reading: those without a range of their own accept their type's whole range. Validators
    /// added by hand then run only on a value that was read, so a bad text never reaches them.
    /// </summary>
    public static void Harden(Command command)
    {
        foreach (var option in command.Options)
        {
            switch (option)
            {
                case Option<int> o: Harden(o, AnyInt); break;
                case Option<int?> o: Harden(o, AnyInt); break;
                case Option<double> o: Harden(o, AnyNumber); break;
                case Option<double?> o: Harden(o, AnyNumber); break;
                default:
                    if (option.ValueType.IsEnum)
                        typeof(OptionChecks).GetMethod(nameof(HardenChoice), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
                            .MakeGenericMethod(option.ValueType).Invoke(null, [option]);
                    break;
            }
        }
        foreach (var sub in command.Subcommands) Harden(sub);
    }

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
    /// Proves a file can be written at that place, so a command fails before its work rather than
    /// after it. Nothing is created: a missing folder is checked at the nearest folder that exists
    /// (the writer makes the rest when it writes).
    /// </summary>
    public static void EnsureWritable(FileInfo file, string optionName)
    {
        try
        {
            if (Directory.Exists(file.FullName)) throw new IOException("it is a folder");
            var dir = Path.GetDirectoryName(file.FullName)!;
            var existing = dir;
            while (!Directory.Exists(existing))
            {
                if (File.Exists(existing)) throw new IOException($"'{existing}' is a file, not a folder");
                existing = Path.GetDirectoryName(existing) ?? throw new IOException("no folder of that path exists");
            }
            var probe = Path.Combine(existing, $".{file.Name}.{Environment.ProcessId}.probe");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            if (file.Exists && file.IsReadOnly) throw new UnauthorizedAccessException("the file is read-only");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new CommandFailure($"{optionName}: cannot write '{file.FullName}': {e.Message}");
        }
    }

    private static readonly NumberRule AnyInt = new(true, int.MinValue, int.MaxValue, false);
    private static readonly NumberRule AnyNumber = new(false, double.MinValue, double.MaxValue, false, "a finite number");

    /// <summary>What a numeric option accepts: whole or any finite number, from min (or above it) to max.</summary>
    private sealed record NumberRule(bool Whole, double Min, double Max, bool AboveMin, string? Text = null)
    {
        public string Describe() => Text
            ?? $"{(Whole ? "a whole number" : "a number")} {(AboveMin ? $"above {N(Min)} and at most" : $"from {N(Min)} to")} {N(Max)}";

        /// <summary>The value of the text, or null when it is not one this rule accepts.</summary>
        public double? Read(string text)
        {
            double v;
            if (Whole)
            {
                if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long whole)) return null;
                v = whole;
            }
            else if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out v) || !double.IsFinite(v)) return null;
            bool low = AboveMin ? v > Min : v >= Min;
            return low && v <= Max ? v : null;
        }
    }

    private static Option<T> Strict<T>(Option<T> option, NumberRule rule)
    {
        option.CustomParser = r => Parse<T>(r, option.Name, rule);
        return option;
    }

    private static void Harden<T>(Option<T> option, NumberRule rule)
    {
        option.CustomParser ??= r => Parse<T>(r, option.Name, rule);
        for (int i = 0; i < option.Validators.Count; i++)
        {
            var check = option.Validators[i];
            option.Validators[i] = r =>
            {
                // A value that could not be read has its error already; the check has nothing to look at.
                try { r.GetValueOrDefault<T>(); }
                catch (InvalidOperationException) { return; }
                check(r);
            };
        }
    }

    /// <summary>One of a set of names (letter case ignored), listed in the error.</summary>
    private static void HardenChoice<T>(Option<T> option) where T : struct, Enum
    {
        option.CustomParser ??= r =>
        {
            if (r.Tokens.Count == 0) return default;
            string text = r.Tokens[^1].Value;
            if (!int.TryParse(text, out _) && Enum.TryParse<T>(text, ignoreCase: true, out var v)) return v;
            r.AddError($"{option.Name} must be one of {string.Join(", ", Enum.GetNames<T>().Select(n => n.ToLowerInvariant()))} (got {text}).");
            return default;
        };
    }

    private static T Parse<T>(ArgumentResult r, string name, NumberRule rule)
    {
        if (r.Tokens.Count == 0) return default!;
        string text = r.Tokens[^1].Value;
        if (rule.Read(text) is not { } v)
        {
            r.AddError($"{name} must be {rule.Describe()} (got {text}).");
            return default!;
        }
        var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)(type == typeof(int) ? (object)(int)v : v);
    }

    private static string N(double v) => v.ToString(CultureInfo.InvariantCulture);
}
