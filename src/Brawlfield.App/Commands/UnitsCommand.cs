/*
 * Builds the command that lists soldier kinds and its subcommand that derives a new kind from a
 * catalogue one. Both paths write JSON lines to the output stream and plain messages to the error
 * stream, so the output can be piped. Listing reports missing stats and skipped files without
 * failing. Creation throws CommandFailure before anything is saved, and Program.Run turns that
 * into a message and an exit code.
 */
using System.CommandLine;
using Brawlfield.Building;
using Brawlfield.Custom;
using Brawlfield.Runs;

namespace Brawlfield.App.Commands;

/// <summary>
/// <c>units</c>: every soldier kind of the catalogue as one JSON line, in <see cref="UnitID"/> order,
/// then the player's own kinds (<c>"custom":true</c>); files in the units folder that were skipped
/// are named on standard error. <c>units new</c> makes a custom kind file.
/// </summary>
public static class UnitsCommand
{
    /// <summary>
    /// Run is also the action of the bare command, so the listing needs nothing from the parse
    /// result; options belong to the subcommand alone.
    /// </summary>
    public static Command Create(CommandIO io)
    {
        var command = new Command("units", "List every soldier kind in catalogue order as JSON lines, then the custom kinds");
        command.SetAction(_ => Run(io));
        command.Subcommands.Add(CreateNew(io));
        return command;
    }

    public static int Run(CommandIO io)
    {
        // Lines fills this list while the catalogue is written, so it is read after that loop has
        // ended. The order matters if the lines are produced lazily.
        var missing = new List<UnitID>();
        foreach (var line in UnitList.Lines(missing)) io.Out.WriteLine(line);
        foreach (var id in missing) io.Error.WriteLine($"{id}: no stats in the unit table yet.");
        var custom = CustomKindSet.Load(CustomKindSet.UserFolder);
        foreach (var kind in custom.Kinds) io.Out.WriteLine(kind.ListLine(CustomKindBuilder.Stats(kind)));
        foreach (var problem in custom.Problems) io.Error.WriteLine("Custom kind " + problem);
        // Missing stats and skipped custom files are reported above but leave the exit code at
        // success.
        return ExitCodes.SUCCESS;
    }

    private static Command CreateNew(CommandIO io)
    {
        var baseOption = new Option<string>("--base") { Description = "The kind it starts from: a template path (Units/Viking/Viking) or an id (Viking_Viking)", Required = true };
        var nameOption = new Option<string>("--name") { Description = $"Its name and id: up to {CustomKindRules.MAX_NAME_LENGTH} letters, digits, '-' or '_'", Required = true };
        // The numeric options have value types, so an absent one would read as 0 and not as null.
        // The action therefore reads them through Given, while the string options can use a plain
        // null check.
        var sizeOption = new Option<double>("--size") { Description = "Size (1: the usual)" };
        var healthOption = new Option<double>("--health") { Description = "Health" };
        var speedOption = new Option<double>("--speed") { Description = "Walking speed" };
        var weaponOption = new Option<string?>("--weapon") { Description = "Weapon: " + string.Join(", ", CustomKindRules.Weapons) };
        var handsOption = new Option<int>("--hands") { Description = "1: one weapon; 2: one in each hand" };
        var intervalOption = new Option<double>("--attack-interval") { Description = "Seconds between attacks" };
        var costOption = new Option<int>("--cost") { Description = "Cost" };
        var hatOption = new Option<string?>("--hat") { Description = "Hat: " + string.Join(", ", CustomKindRules.Hats) };
        var shirtOption = new Option<string?>("--shirt") { Description = "Colour of belt, trousers and trims (#rrggbb)" };
        var skinOption = new Option<string?>("--skin") { Description = "Colour of face and hands (#rrggbb)" };
        // The action looks values up through the local option variables, but some options are
        // added as the result of InRange. The code relies on InRange handing back the same option
        // instance.
        var command = new Command("new", "Make a custom kind file in the per-user units folder; prints its line of the list")
        {
            baseOption, nameOption, sizeOption.InRange(CustomKindRules.MIN_SIZE, CustomKindRules.MAX_SIZE),
            healthOption.InRange(CustomKindRules.MIN_HEALTH, CustomKindRules.MAX_HEALTH),
            speedOption.InRange(CustomKindRules.MIN_SPEED, CustomKindRules.MAX_SPEED), weaponOption, handsOption.InRange(1, 2),
            intervalOption.InRange(CustomKindRules.MIN_INTERVAL, CustomKindRules.MAX_INTERVAL),
            costOption.InRange(CustomKindRules.MIN_COST, CustomKindRules.MAX_COST), hatOption, shirtOption, skinOption,
        };
        command.SetAction(r =>
        {
            // The user's existing kinds are loaded for the final check, not for finding the base.
            var set = CustomKindSet.Load(CustomKindSet.UserFolder);
            // Resolving against the empty set keeps the player's own kinds out of the lookup, and
            // the next step accepts a catalogue kind or fails.
            var basePath = CustomKindRules.Resolve(r.GetValue(baseOption)!, CustomKindSet.Empty);
            var baseKind = CustomKindRules.CatalogueKind(basePath)
                ?? throw new CommandFailure($"--base {r.GetValue(baseOption)}: not one of the catalogue's kinds (a template path such as Units/Viking/Viking, or an id such as Viking_Viking).");
            var name = r.GetValue(nameOption)!;
            // The name is checked before a kind is built from it, so a bad one is reported under
            // --name by itself.
            if (CustomKindRules.NameProblem(name) is { } nameProblem) throw new CommandFailure($"--name {name}: {nameProblem}");
            var kind = CustomKind.FromBase(baseKind, name);
            var weapon = r.GetValue(weaponOption);
            // Values given on the command line replace the base's, and the rest carry over. For
            // hands, an explicit --hands wins; otherwise a new weapon for which HandsOf returns 2
            // gives 2, one for which it returns 0 gives 1, and with no new weapon the base's hands
            // stay.
            kind = kind with
            {
                Size = (float?)Given(r, sizeOption) ?? kind.Size,
                Health = (float?)Given(r, healthOption) ?? kind.Health,
                Speed = (float?)Given(r, speedOption) ?? kind.Speed,
                Weapon = weapon ?? kind.Weapon,
                // A new weapon comes with the hands it takes, or one, unless told.
                Hands = Given(r, handsOption) ?? (weapon == null ? kind.Hands : Math.Max(1, CustomKindRules.HandsOf(weapon))),
                AttackInterval = (float?)Given(r, intervalOption) ?? kind.AttackInterval,
                Cost = Given(r, costOption) ?? kind.Cost,
                Hat = r.GetValue(hatOption) ?? kind.Hat,
                Shirt = r.GetValue(shirtOption) ?? kind.Shirt,
                Skin = r.GetValue(skinOption) ?? kind.Skin,
            };
            // The merged kind is checked as a whole, since a given value may clash with an
            // inherited one.
            var problems = CustomKindRules.Check(kind, set.Kinds);
            // Problems are joined into one message such as "--size: a; --cost: b." with the
            // trailing dots trimmed first, so it ends in a single one.
            if (problems.Count > 0) throw new CommandFailure(string.Join("; ", problems.Select(p => "--" + OptionName(p.Field) + ": " + p.Message.TrimEnd('.'))) + ".");
            var file = CustomKindFile.Save(kind, CustomKindSet.UserFolder);
            // The line has the same form as in the listing; the file's location goes to the error
            // stream to keep the output pure JSON.
            io.Out.WriteLine(kind.ListLine(CustomKindBuilder.Stats(kind)));
            io.Error.WriteLine($"Saved {kind.Path} as {file}.");
            return ExitCodes.SUCCESS;
        });
        return command;
    }

    /// <summary>The option's value when the command line gives it, else null.</summary>
    private static T? Given<T>(ParseResult r, Option<T> option) where T : struct =>
        r.GetResult(option) is { Implicit: false } ? r.GetValue(option) : null;

    /// <summary>The option of a field ("attackInterval" is --attack-interval).</summary>
    private static string OptionName(string field) => field == "attackInterval" ? "attack-interval" : field;
}
