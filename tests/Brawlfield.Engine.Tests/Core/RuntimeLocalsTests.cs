/*
 * Checks that objects stored by type in a Runtime belong to that runtime alone and are created on
 * demand.
 */
namespace Brawlfield.Engine.Tests.Core;

public class RuntimeLocalsTests
{
    private sealed class Counter { public int Value; }

    [Fact]
    public void Each_runtime_has_its_own_slot_made_on_first_use()
    {
        using var a = new Runtime();
        using var b = new Runtime();
        // Peek looks without creating, whereas Local makes the object if it is absent.
        Assert.Null(a.Locals.Peek<Counter>());
        a.Local<Counter>().Value = 5;
        Assert.Same(a.Local<Counter>(), a.Local<Counter>());
        Assert.Equal(0, b.Local<Counter>().Value);
        // Setting null empties the slot, so the next Local builds a fresh Counter at 0.
        a.Locals.Set<Counter>(null);
        Assert.Equal(0, a.Local<Counter>().Value);
    }

    [Fact]
    public void Runtimes_on_different_threads_do_not_share_slots()
    {
        var values = new int[4];
        Parallel.For(0, values.Length, i =>
        {
            using var rt = new Runtime(i);
            // Index i adds one i + 1 times, so index 3 gives 4; a shared counter would break these
            // totals.
            for (int k = 0; k <= i; k++) rt.Local<Counter>().Value++;
            values[i] = rt.Local<Counter>().Value;
        });
        Assert.Equal(new[] { 1, 2, 3, 4 }, values);
    }
}
