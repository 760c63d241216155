/*
 * Checks that battle state belongs to a runtime, and that the static members used here reach the
 * runtime current on the calling thread. One test runs battles side by side on threads and
 * compares them with the same seeds fought in turn. The other opens two runtimes on one thread and
 * switches between them with MakeCurrent.
 */
using Brawlfield.Cameras;
using Brawlfield.Content;
using Brawlfield.Runs;

namespace Brawlfield.Tests;

public class RuntimeStateTests
{
    private static BattleOutcome Battle(int seed)
    {
        using var run = new BattleRun(seed);
        run.Start(Armies.Ranks(16, spacing: 1.6f, gap: 8f));
        return run.RunToEnd(90);
    }

    [Fact]
    public void Two_runtimes_on_two_threads_fight_the_same_battle_as_one_after_the_other()
    {
        // These sequential results are the reference; equal outcomes below require a battle to
        // depend on its seed alone.
        var alone = new[] { Battle(4), Battle(5) };
        var side = new BattleOutcome[4];
        // i % 2 gives the four threads seeds 4, 5, 4, 5, so each seed also runs against its own
        // twin.
        var threads = Enumerable.Range(0, side.Length)
            .Select(i => new Thread(() => side[i] = Battle(4 + i % 2)))
            .ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Equal(new[] { alone[0], alone[1], alone[0], alone[1] }, side);
    }

    [Fact]
    public void A_second_runtime_sees_none_of_the_first_ones_state()
    {
        using var first = new BattleFixture(1);
        first.Start((UnitID.Viking_Axe, 1, new Vector3(-3, 0, 0)), (UnitID.Viking_Axe, 2, new Vector3(3, 0, 0)));
        Game.sfx = true; Game.ticked = true;
        screenShake.AddShake(0.4f, 5f);
        int heard = 0;
        EventManager.StartListening(GameEvents.DECREMENT_TEAM1, () => heard++);
        var firstManager = first.Manager;
        UpdateIndexHandler.MAX_UPDATE_INDEX = 3;

        using var second = new BattleFixture(1);   // becomes the current runtime of this thread
        Assert.False(Game.sfx);
        Assert.False(Game.ticked);
        Assert.Empty(screenShake.Shakes);
        Assert.Equal(2, UpdateIndexHandler.MAX_UPDATE_INDEX);
        Assert.NotSame(firstManager, StartManager.Instance);
        Assert.Equal(0, StartManager.Instance!.GetUnitsAliveForTeam(1));
        // The listener was registered while the first runtime was current, so this trigger must
        // leave heard at 0.
        EventManager.TriggerEvent(GameEvents.DECREMENT_TEAM1);
        Assert.Equal(0, heard);

        first.Runtime.MakeCurrent();                // and the first one kept its own
        Assert.True(Game.sfx);
        Assert.Same(firstManager, StartManager.Instance);
        Assert.Single(screenShake.Shakes);
    }
}
