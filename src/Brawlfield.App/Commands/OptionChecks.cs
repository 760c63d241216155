using System.CommandLine;
using System.Globalization;

namespace Brawlfield.App.Commands;

/// <summary>Checks on option values, run by the parser before any work starts.</summary>
public static class OptionChecks
{
    /// <summary>A finite number in [min, max].</summary>
    public static Option<double> InRange(this Option<double> option, double min, double max)
    {
        option.Validators.Add(r =>
        {
            double v = r.GetValueOrDefault<double>();
            if (!double.IsFinite(v) || v < min || v > max)
                r.AddError(string.Create(CultureInfo.InvariantCulture, $"{option.Name} must be a number from {min} to {max} (got {Text(r)})."));
        });
        return option;
    }

    /// <summary>An integer in [min, max].</summary>
    public static Option<int> InRange(this Option<int> option, int min, int max)
    {
        option.Validators.Add(r =>
        {
            int v = r.GetValueOrDefault<int>();
            if (v < min || v > max)
                r.AddError(string.Create(CultureInfo.InvariantCulture, $"{option.Name} must be a whole number from {min} to {max} (got {v})."));
        });
        return option;
    }

    private static string Text(System.CommandLine.Parsing.OptionResult r) =>
        r.Tokens.Count > 0 ? r.Tokens[^1].Value : r.GetValueOrDefault<double>().ToString(CultureInfo.InvariantCulture);
}
