using Brawlfield.Engine;

namespace Brawlfield.Core;

/// <summary>
/// The program-wide event bus: named parameterless events, listeners called in the order they were
/// added. A listener whose owning scene item has been destroyed is skipped and dropped.
/// </summary>
public sealed class EventManager : SingletonMonobehaviour<EventManager>
{
    /// <summary>One named event: its listeners in registration order.</summary>
    public sealed class GameEvent
    {
        internal readonly List<Action> Listeners = new();

        public void AddListener(Action a) => Listeners.Add(a);
        public void RemoveListener(Action a)
        {
            int i = Listeners.IndexOf(a);
            if (i >= 0) Listeners.RemoveAt(i);
        }

        public void Invoke()
        {
            if (Listeners.Count == 0) return;
            // A listener may register or remove others; run over a snapshot of this moment.
            var snapshot = Listeners.ToArray();
            foreach (var l in snapshot)
            {
                if (l.Target is SceneItem owner && owner.IsDestroyed) { RemoveListener(l); continue; }
                l();
            }
        }
    }

    [NonCopied] private Dictionary<string, GameEvent>? eventDictionary;

    internal IReadOnlyDictionary<string, GameEvent> Events => eventDictionary ??= new(StringComparer.Ordinal);

    protected override void Awake()
    {
        base.Awake();
        if (GameObject.IsDestroyed) return;
        eventDictionary = new Dictionary<string, GameEvent>(StringComparer.Ordinal);
    }

    private Dictionary<string, GameEvent> Map => eventDictionary ??= new(StringComparer.Ordinal);

    public static void StartListening(string eventName, Action listener)
    {
        var bus = Instance;
        // No bus (no scene of a running game to hold one): the listener would never be called.
        if (bus == null) { if (DevelopmentChecks.OutsideRuntime("A listener of '" + eventName + "'") is { } missing) throw missing; return; }
        if (bus.Map.TryGetValue(eventName, out var e)) e.AddListener(listener);
        else
        {
            e = new GameEvent();
            e.AddListener(listener);
            bus.Map.Add(eventName, e);
        }
    }

    public static void StopListening(string eventName, Action listener)
    {
        var bus = Instance;
        if (bus == null) return;
        if (bus.Map.TryGetValue(eventName, out var e)) e.RemoveListener(listener);
    }

    public static void TriggerEvent(string eventName)
    {
        StepRules.RefuseInParallelPass("raises '" + eventName + "'");
        var bus = Instance;
        if (bus == null)
        {
            // A runtime without a scene has nobody listening; no runtime at all means the caller reached for a game that is not there.
            if (Runtime.Current == null && DevelopmentChecks.OutsideRuntime("The event '" + eventName + "'") is { } missing) throw missing;
            return;
        }
        if (bus.Map.TryGetValue(eventName, out var e)) e.Invoke();
    }
}
