/*
 * Checks the screen shake: the order of its list, how queued shakes take turns fading, and the
 * tilt of the camera node. The list test calls AddSorted on hand-made lists. The other two queue
 * shakes through the static AddShake and step a BattleFixture, since shakes are applied, faded and
 * removed as frames pass.
 */
using Brawlfield.Cameras;

namespace Brawlfield.Tests;

public class ScreenShakeTests
{
    private static List<screenShake.shake> Shakes(params float[] times) => times.Select(t => new screenShake.shake(1, t)).ToList();

    [Fact]
    public void AddSorted_inserts_before_the_longest_shorter_entry_or_appends()
    {
        // Shorter than 4 are 3, 3 and 1; the new entry goes before the second of the equal 3s,
        // giving 5, 3, 4, 3, 1 and so index 2.
        var list = Shakes(5, 3, 3, 1);
        var four = new screenShake.shake(1, 4);
        list.AddSorted(four);
        Assert.Same(four, list[2]);

        var empty = new List<screenShake.shake>();
        empty.AddSorted(four);
        Assert.Single(empty);

        var longer = Shakes(2, 1);
        var nine = new screenShake.shake(1, 9);
        longer.AddSorted(nine);                // everything is shorter: before the longest of them
        Assert.Same(nine, longer[0]);
        var tiny = new screenShake.shake(1, 0.5f);
        longer.AddSorted(tiny);                // nothing shorter: at the end
        Assert.Same(tiny, longer[^1]);
    }

    [Fact]
    public void Only_the_strongest_shake_fades_and_the_weaker_takes_over_at_full_strength()
    {
        using var f = new BattleFixture();
        screenShake.AddShake(0.3f, 0.2f);
        screenShake.AddShake(0.2f, 1f);
        screenShake.AddShake(0.5f, 0f);         // duration 0: removed at the next frame without being applied
        f.Frames(1);
        var strong = screenShake.Shakes.Single(s => s.time == 0.2f);
        var weak = screenShake.Shakes.Single(s => s.time == 1f);
        Assert.Equal(2, screenShake.Shakes.Count);
        Assert.True(strong.strength < 0.3f);
        Assert.Equal(0.2f, weak.strength);
        // Frames last 0.02 s, so eleven in all make 0.22 s and outlast the 0.2 s shake.
        f.Frames(10);
        Assert.Single(screenShake.Shakes);
        Assert.True(weak.strength < 0.2f);
    }

    [Fact]
    public void A_death_shake_tilts_the_node_by_at_most_half_a_degree_and_is_gone_after_its_duration()
    {
        using var f = new BattleFixture();
        var node = GameObject.FindObjectOfType<screenShake>()!.Transform;
        screenShake.AddShake(0.05f, 0.1f);
        f.Frames(1);
        var e = node.LocalEulerAngles;
        // Euler angles wrap at 360, so a small negative tilt reads just below it: 359.7 folds to
        // 0.3.
        float pitch = e.X > 180 ? 360 - e.X : e.X;
        Assert.True(pitch <= 0.5f + 1e-3f, $"pitch {pitch}");
        f.Frames(5);
        Assert.Empty(screenShake.Shakes);
    }
}
