using System.Collections;
using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>
/// The arena on a timer: clears the field and fields two fixed line-ups (one kind per spawn point),
/// hands out random enemies a quarter of a second later, and starts over every 27.75 seconds.
/// </summary>
public sealed class FightUI : Component
{
    public const float TARGET_DELAY = 0.25f;
    public const float ROUND_REST = 27.5f;

    /// <summary>The last created controller of the current runtime.</summary>
    public static FightUI? instance => GameState.Current<InstanceSlot<FightUI>>()?.Alive;

    public Transform[] enemiesTeam1 = Array.Empty<Transform>();
    public Transform[] enemiesTeam2 = Array.Empty<Transform>();
    public Transform[] spawnPos1 = Array.Empty<Transform>();
    public Transform[] spawnPos2 = Array.Empty<Transform>();
    public Transform? team1, team2;
    public Transform? projectile;
    private int _rounds;

    /// <summary>Line-ups fielded since the controller was enabled.</summary>
    public int Rounds => _rounds;

    protected override void Awake()
    {
        if (Runtime != null) Runtime.Local<InstanceSlot<FightUI>>().Value = this;
    }

    protected override void OnEnable() => StartRoutine(AutoRevival());

    protected override void OnDisable() => StopAllRoutines();

    public IEnumerator AutoRevival()
    {
        while (true)
        {
            Action();
            yield return new WaitForSeconds(TARGET_DELAY);
            FindTarget();
            yield return new WaitForSeconds(ROUND_REST);
        }
    }

    public void Action()
    {
        if (team1.IsAlive() && team1.ChildCount > 0) ArenaSides.Clear(team1);
        if (team2.IsAlive() && team2.ChildCount > 0) ArenaSides.Clear(team2);
        if (projectile.IsAlive() && projectile.ChildCount > 0) ArenaSides.Clear(projectile);
        SpawnEnemies();
    }

    public void SpawnEnemies()
    {
        _rounds++;
        for (int i = 0; i < spawnPos1.Length && i < enemiesTeam1.Length; i++)
            ArenaSides.Spawn(enemiesTeam1[i], spawnPos1[i].Position, System.Numerics.Quaternion.Identity, team1!, 1);
        for (int i = 0; i < spawnPos2.Length && i < enemiesTeam2.Length; i++)
            ArenaSides.Spawn(enemiesTeam2[i], spawnPos2[i].Position, System.Numerics.Quaternion.Identity, team2!, 2);
    }

    public void FindTarget()
    {
        ArenaSides.AssignTargets(team1, team2);
        ArenaSides.AssignTargets(team2, team1);
    }

    public void Refresh()
    {
        ArenaSides.Clear(team1);
        ArenaSides.Clear(team2);
        ArenaSides.Clear(projectile);
    }
}
