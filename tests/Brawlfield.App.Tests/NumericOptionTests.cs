/*
 * Feeds malformed and out-of-range numbers to the command line and checks the exit code and the
 * one error line that comes back. Walk flattens the command tree into paths such as "units new",
 * and Cases pairs the int and double options found there with bad texts. The main theory finds the
 * command again by its path, fills in the other required options from Required and runs the result
 * through AppRun. A fact pins options that the generated table has to contain, and the last theory
 * spells out whole messages with their ranges.
 */
using System.CommandLine;
using Brawlfield.App.Commands;

namespace Brawlfield.App.Tests;

/// <summary>
/// Every numeric option of every command, found in the program's own command tree (so an option
/// added later is covered too), given each kind of bad text: one line naming the option, exit 2,
/// nothing started and no crash report.
/// </summary>
public class NumericOptionTests
{
    private static readonly string Army = Path.Combine(AppContext.BaseDirectory, "army.json");

    /// <summary>
    /// The two long digit strings are well-formed whole numbers that overflow int, which ends at
    /// 2147483647.
    /// </summary>
    private static readonly string[] BadWhole = ["abc", "1.5", "NaN", "1e309", "99999999999", "-99999999999", "0x10", "1,5"];
    /// <summary>
    /// double.Parse accepts NaN and Infinity, and current .NET turns 1e309 into infinity, so
    /// refusing these takes a finite check on top of parsing.
    /// </summary>
    private static readonly string[] BadNumber = ["abc", "NaN", "1e309", "-1e309", "Infinity", "1,5"];

    /// <summary>Valid values for the required options of a command, so only the option under test is wrong.</summary>
    private static readonly Dictionary<string, string[]> Required = new()
    {
        ["--layout"] = ["--layout", Army], ["--battles"] = ["--battles", "1"], ["--out"] = ["--out", "x.png"],
        ["--a"] = ["--a", "Units/Viking/Axe"], ["--b"] = ["--b", "Units/Viking/Axe"],
        ["--base"] = ["--base", "Units/Viking/Viking"], ["--name"] = ["--name", "Big"],
    };

    public static TheoryData<string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var (path, command) in Walk(Program.Commands(new CommandIO(TextWriter.Null, TextWriter.Null)), ""))
            foreach (var option in command.Options)
            {
                // Option<int?> is a different type from Option<int>, so both are matched; an
                // option of another type gives null and adds no rows.
                var bad = option switch { Option<int> or Option<int?> => BadWhole, Option<double> or Option<double?> => BadNumber, _ => null };
                if (bad == null) continue;
                foreach (var text in bad) data.Add(path, option.Name, text);
            }
        return data;
    }

    /// <summary>Every command under the root with its words ("units new"), subcommands included.</summary>
    private static IEnumerable<(string Path, Command Command)> Walk(Command parent, string prefix)
    {
        foreach (var sub in parent.Subcommands)
        {
            // Trim drops the leading space at the top level, where the prefix is empty: " units"
            // becomes "units", then "units new" one level down.
            var path = (prefix + " " + sub.Name).Trim();
            yield return (path, sub);
            foreach (var inner in Walk(sub, path)) yield return inner;
        }
    }

    [Fact]
    public void The_table_reaches_the_options_that_crashed()
    {
        // The bad text is left out, so the eight rows of a whole-number option collapse into one
        // entry.
        var found = Cases().Select(c => $"{c[0]} {c[1]}").ToHashSet();
        foreach (var expected in new[] { "simulate --max-seconds", "simulate --level", "bench --soldiers", "bench --threads", "soak --battles",
                     "arena --seconds", "duel --budget", "balance --rounds", "balance --level", "screenshot --seconds", "screenshot --level", "units new --hands" })
            Assert.Contains(expected, found);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_number_is_one_line_naming_the_option_and_what_it_accepts(string command, string option, string text)
    {
        var args = command.Split(' ').ToList();
        var target = Walk(Program.Commands(new CommandIO(TextWriter.Null, TextWriter.Null)), "").Single(c => c.Path == command).Command;
        // The option under test is skipped so that it is given once, with the bad text. A new
        // required option needs an entry in Required, or this lookup throws.
        foreach (var o in target.Options)
            if (o.Required && o.Name != option) args.AddRange(Required[o.Name]);
        args.AddRange([option, text]);

        var r = AppRun.Run([.. args]);

        Assert.Equal(2, r.Code);
        Assert.Empty(r.Out);
        var line = Assert.Single(r.ErrLines);
        Assert.StartsWith($"{option} must be a ", line);
        Assert.EndsWith($"(got {text}).", line);
    }

    /// <summary>
    /// Each value lies just outside its range: 0 under 1, 21 over 20, 0 at a bound that is itself
    /// excluded, and 2147483648 one past int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(new[] { "soak", "--battles", "0" }, "--battles must be a whole number from 1 to 100000 (got 0).")]
    [InlineData(new[] { "simulate", "--layout", "x.json", "--level", "21" }, "--level must be a whole number from 1 to 20 (got 21).")]
    [InlineData(new[] { "arena", "--seconds", "0" }, "--seconds must be a number above 0 and at most 86400 (got 0).")]
    [InlineData(new[] { "simulate", "--layout", "x.json", "--seed", "2147483648" }, "--seed must be a whole number from -2147483648 to 2147483647 (got 2147483648).")]
    public void The_line_gives_the_range(string[] args, string expected)
    {
        var r = AppRun.Run(args);
        Assert.Equal(2, r.Code);
        Assert.Equal(expected, Assert.Single(r.ErrLines));
    }
}
