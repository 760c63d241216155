using Brawlfield.Core;

namespace Brawlfield.Building;

/// <summary>
/// The soldiers standing on each side at this moment, as the team bar shows them. While a battle is
/// being set up (its soldiers still being copied) it counts the layout about to play; during a battle
/// the live soldiers of each team; while building the player's layout and, in the campaign, the
/// level's whole enemy formation. Counts never go below zero.
/// </summary>
public readonly record struct TeamCount(int Team1, int Team2)
{
    /// <summary>The count of the build phase and battle managed by <paramref name="builder"/> and <paramref name="battle"/> (either may be missing).</summary>
    public static TeamCount Now(Builder? builder, StartManager? battle)
    {
        if (battle != null)
        {
            if (battle.PendingLayout is { } pending) return Of(pending);
            if (battle.Playing) return new TeamCount(battle.GetUnitsAliveForTeam(1), battle.GetUnitsAliveForTeam(2));
        }
        if (builder == null) return default;
        var own = Of(builder.CurrentUnitLayout);
        if (!builder.IsCampaign || builder.CurrentEnemyLayout is not { } enemy) return own;
        var e = Of(enemy);
        return new TeamCount(own.Team1 + e.Team1, own.Team2 + e.Team2);
    }

    /// <summary>The soldiers of each team in <paramref name="layout"/>.</summary>
    public static TeamCount Of(UnitLayout layout) => new(layout.NumberOfUnitsInTeam(1), layout.NumberOfUnitsInTeam(2));
}
