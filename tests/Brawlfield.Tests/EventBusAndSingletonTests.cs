/*
 * Tests the named-event bus and the two kinds of singleton. Listeners are registered on
 * EventManager under a name and run when that name is triggered, and the tests watch their order,
 * repeats, removal and the loss of their owner. The singleton test then shows what happens to a
 * second instance and to a destroyed one.
 */
using Brawlfield.Cameras;

namespace Brawlfield.Tests;

public class EventBusAndSingletonTests
{
    /// <summary>
    /// A component, so that the object owning the callback can be destroyed while the callback is
    /// still registered.
    /// </summary>
    private sealed class Listener : Component
    {
        public int Calls;
        public void OnEvent() => Calls++;
    }

    [Fact]
    public void Listeners_run_in_order_twice_when_registered_twice_and_unknown_names_do_nothing()
    {
        using var f = new BattleFixture();
        var order = new List<string>();
        EventManager.StartListening("Ping", () => order.Add("a"));
        EventManager.StartListening("Ping", () => order.Add("b"));
        // Kept in a variable because removal needs an equal delegate, and a second lambda with the
        // same body would not be one.
        Action twice = () => order.Add("c");
        EventManager.StartListening("Ping", twice);
        EventManager.StartListening("Ping", twice);
        EventManager.TriggerEvent("Ping");
        EventManager.TriggerEvent("Nobody");          // nothing registered: nothing happens
        EventManager.StopListening("Nobody", twice);
        Assert.Equal(new[] { "a", "b", "c", "c" }, order);

        EventManager.StopListening("Ping", twice);    // removes one registration
        order.Clear();
        EventManager.TriggerEvent("Ping");
        Assert.Equal(new[] { "a", "b", "c" }, order);
        Assert.NotNull(GameObject.Find("EventManager Singleton"));
    }

    [Fact]
    public void A_listener_whose_owner_was_destroyed_is_not_called()
    {
        using var f = new BattleFixture();
        var owner = new GameObject("owner").AddComponent<Listener>();
        EventManager.StartListening(GameEvents.DECREMENT_TEAM1, owner.OnEvent);
        EventManager.TriggerEvent(GameEvents.DECREMENT_TEAM1);
        // Nothing is unregistered here; the bus itself must skip the dead owner, so the count
        // stays at 1.
        GameObject.DestroyImmediate(owner.GameObject);
        EventManager.TriggerEvent(GameEvents.DECREMENT_TEAM1);
        Assert.Equal(1, owner.Calls);
    }

    [Fact]
    public void A_second_singleton_component_destroys_its_object_and_the_lock_based_one_stops_after_destruction()
    {
        using var f = new BattleFixture();
        var bus = EventManager.Instance!;
        var second = new GameObject("second");
        second.AddComponent<EventManager>();
        // The newcomer takes its whole object down with it, at once, and the first bus stays in
        // place.
        Assert.True(second.IsDestroyed);
        Assert.Same(bus, EventManager.Instance);

        var db = UnitDatabase.Instance!;
        Assert.StartsWith("(singleton) ", db.GameObject.Name);
        Assert.Same(db, UnitDatabase.Instance);
        GameObject.DestroyImmediate(db.GameObject);
        // After destruction the property gives null and logs a line; it does not build a
        // replacement.
        Assert.Null(UnitDatabase.Instance);
        Assert.True(f.Runtime.Log.Contains("already destroyed on application quit"));
    }
}
