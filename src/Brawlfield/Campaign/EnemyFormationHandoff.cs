using Brawlfield.Building;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Campaign;

/// <summary>
/// Where the level loader hands a campaign level's enemy records and its budget: the placement
/// controller's <c>SetEnemyFormation</c> (when the scene has one). This is the one call site for that hand-over. It keeps the
/// last hand-over for the headless campaign (the battle is started from it), paints the enemy
/// display soldiers in team 2's colours and owns them until the next hand-over, which removes
/// them, so switching levels leaves one formation in the scene.
/// </summary>
public sealed class EnemyFormationHandoff
{
    /// <summary>The enemy records of the level loaded last (team 2), in formation order.</summary>
    public List<Unit> Enemies { get; private set; } = new();
    /// <summary>The money the player may spend on that level.</summary>
    public int Money { get; private set; }
    /// <summary>How many hand-overs this game has seen.</summary>
    public int Count { get; private set; }

    /// <summary>The current game's hand-over record.</summary>
    public static EnemyFormationHandoff Current => GameState.Current<EnemyFormationHandoff>()
        ?? throw new InvalidOperationException("No game is running on this thread.");

    /// <summary>Takes the enemy records and resets the player's money to <paramref name="money"/>.</summary>
    public static void SetEnemyFormation(List<Unit> enemies, int money)
    {
        var state = Current;
        foreach (var old in state.Enemies)
        {
            if (!old.TempTransformObject.IsAlive() || ReferenceEquals(enemies, state.Enemies)) continue;
            // On the build screen each display soldier stands in a holder of its own, which goes with it.
            var holder = old.TempTransformObject!.Parent;
            bool own = holder != null && holder.GameObject.GetComponent<EditorFirstTAG>() != null && holder.ChildCount == 1;
            GameObject.Destroy(own ? holder!.GameObject : old.TempTransformObject.GameObject);
        }
        // The enemy wears team 2's colours from the start.
        foreach (var u in enemies)
            if (u.TempTransformObject.IsAlive()) u.TempTransformObject!.GameObject.GetComponent<UnitHandler>()?.SetColors(2, true);
        state.Enemies = enemies;
        state.Money = money;
        state.Count++;
        // The build screen shows them and sets the player's budget.
        Builder.nullableInstance?.SetEnemyFormation(enemies, money);
    }

    /// <summary>The display soldiers step aside when the battle begins (the live soldiers take their places).</summary>
    public static void HideDisplaySoldiers()
    {
        foreach (var u in Current.Enemies)
            if (u.TempTransformObject.IsAlive()) u.TempTransformObject!.GameObject.SetActive(false);
    }
}
