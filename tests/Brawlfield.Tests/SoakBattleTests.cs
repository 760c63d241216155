/*
 * Tests the random soak battles: how their layouts are drawn and how a played battle reports its
 * end. The layout test draws armies for many seeds and checks each against the field's rules. The
 * others call SoakBattle.Play, once with planted faults that must appear in the result and twice
 * with seeds whose battles must finish with a winner.
 */
using Brawlfield.Content;
using Brawlfield.Runs;

namespace Brawlfield.Tests;

public class SoakBattleTests
{
    [Fact]
    public void Random_layouts_are_valid_battles_that_a_seed_draws_again()
    {
        using var host = new HeadlessHost();
        GameBootstrap.Setup(host.Runtime);
        var kinds = SoakBattle.Kinds(host.Runtime.Templates);
        var sizes = new HashSet<int>();
        var kindsSeen = new HashSet<string>();
        // 302 seeds: -150 to 149, then both ends of the int range, where arithmetic on a seed
        // could overflow.
        foreach (int seed in Enumerable.Range(-150, 300).Append(int.MinValue).Append(int.MaxValue))
        {
            var tiles = SoakBattle.RandomLayout(seed, kinds).TilesArray;
            Assert.InRange(tiles.Length, SoakBattle.MIN_SOLDIERS, SoakBattle.MAX_SOLDIERS);
            Assert.Contains(tiles, t => t.TeamIndex == 1);
            Assert.Contains(tiles, t => t.TeamIndex == 2);
            sizes.Add(tiles.Length);
            for (int i = 0; i < tiles.Length; i++)
            {
                var t = tiles[i];
                Assert.True(host.Runtime.Templates.Contains(t.LoadPath), t.LoadPath);
                kindsSeen.Add(t.LoadPath);
                Assert.True(Battlefield.IsPlayable(t.RealPosition), $"seed {seed}: {t.RealPosition} is off the field");
                Assert.True(t.TeamIndex == 1 ? t.RealPosition.X < 0 : t.RealPosition.X > 0, $"seed {seed}: team {t.TeamIndex} at {t.RealPosition}");
                // Compares each pair once, on the ground plane only, so a difference in height
                // cannot hide an overlap.
                for (int j = 0; j < i; j++)
                    Assert.True(Vector2.Distance(new(t.RealPosition.X, t.RealPosition.Z), new(tiles[j].RealPosition.X, tiles[j].RealPosition.Z)) > 1f,
                        $"seed {seed}: soldiers {j} and {i} overlap");
            }
            // Compared by value and in order, so the same seed must also list its soldiers in the
            // same sequence.
            var again = SoakBattle.RandomLayout(seed, kinds).TilesArray;
            Assert.Equal(tiles.Select(t => (t.LoadPath, t.TeamIndex, t.RealPosition, t.RealRotation)),
                again.Select(t => (t.LoadPath, t.TeamIndex, t.RealPosition, t.RealRotation)));
        }
        Assert.True(sizes.Count > 100, "battle sizes hardly vary");
        // Over all the seeds, each available kind must have been drawn at least once.
        Assert.Equal(kinds.Count, kindsSeen.Count);
    }

    [Fact]
    public void A_battle_reports_steps_that_threw_and_bodies_that_went_non_finite_with_its_seed()
    {
        // The arrange callback plants two faults: a component that throws in its update and a body
        // with a NaN velocity. Two seconds are too short for a decision, so the result also
        // reports a timeout.
        var result = SoakBattle.Play(battle: 3, seed: 77, maxSeconds: 2, arrange: run =>
        {
            new GameObject("faulty").AddComponent<ThrowsOnce>();
            GameObject.FindObjectOfType<Rigidbody>()!.Velocity = new Vector3(float.NaN, 0, 0);
        });
        Assert.Equal((3, 77), (result.Battle, result.Seed));
        Assert.Equal(1, result.Exceptions);
        Assert.Equal("ThrowsOnce.frame step failed on 'faulty': InvalidOperationException: planted", result.Exception);
        // Only a lower bound, since a NaN can spread from one body to others it touches.
        Assert.True(result.NonFinite >= 1);
        Assert.True(result.Timeout);
        Assert.True(result.Faulty);
        Assert.Contains("\"battle\":3,\"seed\":77,", result.ToJson());
    }

    /// <summary>
    /// Two soak battles that ran out their 600 s: in both only scythed chariots were left, jammed horse
    /// against horse in a heap, driving on without moving and so without a blow that hurt.
    /// </summary>
    [Theory]
    [InlineData(71)]
    [InlineData(244)]
    public void The_battles_of_jammed_chariots_end(int seed)
    {
        // The limit is half of the 600 s these battles once used up, and a nonzero winner rules
        // out an end without a victor.
        var result = SoakBattle.Play(0, seed, maxSeconds: 300);
        Assert.False(result.Timeout, result.ToJson());
        Assert.NotEqual(0, result.Winner);
        Assert.False(result.Faulty, result.ToJson());
    }

    /// <summary>
    /// The flag is set before the throw, so later updates return early and the battle counts
    /// exactly one exception.
    /// </summary>
    private sealed class ThrowsOnce : Component
    {
        private bool _thrown;
        protected override void Update()
        {
            if (_thrown) return;
            _thrown = true;
            throw new InvalidOperationException("planted");
        }
    }
}
