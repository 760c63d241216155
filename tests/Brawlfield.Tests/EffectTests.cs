/*
 * Checks the life of visual effects in a simulated battle: a pooled one is switched off when
 * played out and handed out again, a directly instantiated one is destroyed, and spawning leaves
 * the game's random sequence alone. Each battle comes from its own BattleFixture, and the tests
 * move its clock on by frames or seconds before they look at the result.
 */
using Brawlfield.Content;
using Brawlfield.Core;

namespace Brawlfield.Tests;

public class EffectTests
{
    [Fact]
    public void A_spawned_effect_ends_after_its_time_waits_while_switched_off_and_plays_again_from_the_pool()
    {
        using var f = new BattleFixture();
        float frame = f.Host.Runtime.Time.FixedDeltaTime;
        var hit = EffectPool.Spawn("FX/Hit", new Vector3(0, 1, 0), Quaternion.Identity)!;   // 0.5 s
        var sparks = hit.GetComponent<ParticleEffect>()!;
        f.Frames(1);
        Assert.Equal(10, sparks.AliveCount);
        f.Seconds(0.2f);
        hit.SetActive(false);                  // switched off by something else: its time stands still
        f.Seconds(1f);
        hit.SetActive(true);
        f.Seconds(0.2f);
        Assert.True(hit.ActiveSelf);
        // Active time so far is one frame plus twice 0.2 s, as the second spent switched off does
        // not count. Another 0.1 s and two frames carry it past 0.5 s.
        f.Seconds(0.1f + 2 * frame);
        Assert.False(hit.ActiveSelf);          // played out: switched off and kept

        var again = EffectPool.Spawn("FX/Hit", new Vector3(5, 1, 0), Quaternion.Identity)!;
        Assert.Same(hit, again);
        f.Frames(1);
        Assert.Equal(10, sparks.AliveCount);
        Assert.Equal(5f, again.Transform.Position.X);
        f.Seconds(0.5f + 2 * frame);
        Assert.False(again.ActiveSelf);

        var loose = GameObject.Instantiate(Resources.Load("death")!, Vector3.Zero, Quaternion.Identity);   // not from the pool: removed
        f.Seconds(2f + 2 * frame);
        Assert.False(loose.IsAlive());
    }

    [Fact]
    public void Effects_never_draw_on_the_numbers_the_game_plays_by()
    {
        // Both runs use seed 7 and read the generator only after a second of play, so one extra
        // number drawn by an effect would shift these eight values.
        float[] Draws(bool effects)
        {
            using var f = new BattleFixture(seed: 7);
            for (int i = 0; i < 40 && effects; i++) EffectPool.Spawn(i % 2 == 0 ? "FX/Hit" : "death", new Vector3(i, 1, 0), Quaternion.Identity);
            f.Seconds(1f);
            return Enumerable.Range(0, 8).Select(_ => f.Runtime.Random.Value).ToArray();
        }
        Assert.Equal(Draws(effects: false), Draws(effects: true));
    }
}
