using System.Text.Json;
using System.Text.Json.Nodes;
using Brawlfield.Content;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Custom;

/// <summary>
/// Turns a custom kind into a soldier template: its base's stat record with the kind's changes,
/// built by the same builder the base's sort uses. A new swung weapon makes a swordsman of a
/// shooter; a new shooting weapon makes a shooter of a swordsman, with the projectile, reach and
/// firing of the catalogue's kind that carries that weapon.
/// </summary>
public static class CustomKindBuilder
{
    /// <summary>The stat record the kind's template is built from.</summary>
    public static UnitStats Stats(CustomKind kind)
    {
        var b = kind.BaseStats() ?? throw new CustomKindException($"{kind.Id}: base '{kind.BasePath}' is not one of the catalogue's kinds.");
        var data = JsonNode.Parse(b.Data.GetRawText())!.AsObject();
        var (baseWeapon, baseHands) = CustomKindRules.WeaponOf(b);
        string sort = b.Kind;
        var gear = b.Gear;
        float reach = b.Reach;
        bool rearmed = baseWeapon != null && (kind.Weapon != baseWeapon || kind.Hands != baseHands);
        if (rearmed)
        {
            if (CustomKindRules.ShootingWeapons.Contains(kind.Weapon))
            {
                var model = UnitCatalog.All.First(s => RangedTemplates.ShooterOf(s) is { } sh && RangedTemplates.Str(sh, "weapon") == kind.Weapon);
                var shooter = JsonNode.Parse(RangedTemplates.ShooterOf(model)!.Value.GetRawText())!.AsObject();
                shooter.Remove("extra");
                data["shooter"] = shooter;
                sort = "ranged";
                gear = new UnitGear(null, null, false);
                reach = model.Reach;
            }
            else
            {
                data.Remove("shooter");
                sort = "melee";
                reach = 0f;   // from the weapon
                gear = kind.Weapon == CustomKindRules.FISTS ? new UnitGear(null, null, true)
                    : new UnitGear(kind.Weapon, kind.Hands == 2 ? kind.Weapon : b.Gear.Left is { } l && SoldierTemplates.IsShield(l) ? l : null, false);
            }
        }
        // The hat: a figure's hat is drawn with the body, a shooter's headgear by the shooter builder.
        bool figureHat = CustomKindRules.FigureHats.Contains(kind.Hat);
        if (data["shooter"] is JsonObject sho) { if (figureHat) sho.Remove("hat"); else sho["hat"] = kind.Hat; }
        var look = b.Look with
        {
            Shirt = Color.FromHex(kind.Shirt), Skin = Color.FromHex(kind.Skin),
            Hat = figureHat ? kind.Hat : "none", Scale = kind.Size,
        };
        var element = JsonDocument.Parse(data.ToJsonString()).RootElement.Clone();
        return new UnitStats(b.Id, kind.Id, $"{kind.Name}: made from the {b.DisplayName}.", kind.Health, kind.Speed, kind.AttackInterval,
            kind.Cost, gear, look, b.SwingForce, b.Closest, reach, sort, element) { PathOverride = kind.Path };
    }

    /// <summary>The kind's soldier template (a detached tree), named by its id, on the "Custom" page.</summary>
    public static GameObject Build(CustomKind kind, RigTuning? tuning = null)
    {
        var stats = Stats(kind);
        var t = tuning ?? RigTuning.Default;
        GameObject root;
        if (RangedTemplates.ShooterOf(stats) is { } shooter)
        {
            var body = RangedTemplates.Str(shooter, "body") ?? "humanoid";
            root = body == "humanoid" ? RangedTemplates.Build(stats, t) : SiegeTemplates.Build(stats, body);
        }
        else if (stats.Kind == "hero" && stats.Data.TryGetProperty("attack", out var a) && a.GetString() == "spike") root = SpawnerTemplates.BuildSpikeHero(stats, t);
        else if (stats.Kind == "creature") root = SpawnerTemplates.BuildChickenMan(stats, t);
        else if (stats.Kind == "vehicle")
            root = RangedTemplates.Str(stats.Data, "vehicle") == "barrel" ? MountedTemplates.BuildBarrelRoller(stats) : MountedTemplates.BuildChariot(stats);
        else if (stats.Kind == "mount") root = MountedTemplates.BuildCavalry(stats, t);
        else root = SoldierTemplates.Build(stats, t);

        // A shooter's headgear on a soldier whose builder draws only the figure's hats.
        if (!CustomKindRules.FigureHats.Contains(kind.Hat) && RangedTemplates.ShooterOf(stats) == null
            && root.GetComponent<PhysicsAnimation>()?.head is { } head && root.GetComponent<SkinnedRenderer>() is { } rend)
            RangedTemplates.Headgear(rend, head.Transform, kind.Hat, kind.Size);

        var info = root.GetComponent<UnitUIInfo>() ?? throw new InvalidOperationException($"The template of {kind.Id} has no catalogue record.");
        info.DisplayName = kind.Name;
        info.ClassName = "Custom";
        return root;
    }
}
