using Brawlfield.Engine;

namespace Brawlfield.Core;

/// <summary>
/// Base of a component of which at most one may exist in a runtime. <see cref="Instance"/> finds or
/// creates it; a second copy created later destroys its whole object.
/// </summary>
public abstract class SingletonMonobehaviour<T> : Component where T : SingletonMonobehaviour<T>, new()
{
    /// <summary>The current runtime's instance as last recorded (may be destroyed).</summary>
    protected static T? instance
    {
        get => GameState.Current<InstanceSlot<T>>()?.Value;
        set => GameState.ForWrite<InstanceSlot<T>>(typeof(T).Name + "'s instance").Value = value;
    }

    /// <summary>When false, the instance's object survives scene changes.</summary>
    public bool destroyOnLoad;

    /// <summary>The instance, found or created on demand; null only when there is no scene to create it in.</summary>
    public static T? Instance
    {
        get
        {
            var slot = GameState.Current<InstanceSlot<T>>();
            if (slot == null) return null;
            if (!slot.Value.IsAlive())
            {
                slot.Value = null;
                var found = GameObject.FindObjectsOfType<T>();
                if (found.Count > 0)
                {
                    slot.Value = found[0];
                    for (int i = 1; i < found.Count; i++) GameObject.DestroyImmediate(found[i]);
                }
                else
                {
                    var typeName = typeof(T).FullName ?? typeof(T).Name;
                    var go = new GameObject(typeName[(typeName.LastIndexOf('.') + 1)..] + " Singleton");
                    var made = go.AddComponent<T>();   // its creation step registers it
                    slot.Value = made;
                    made.Initialize();
                }
                var chosen = slot.Value!;
                if (!chosen.destroyOnLoad && chosen.GameObject.Scene != null) GameObject.DontDestroyOnLoad(chosen.GameObject);
            }
            return slot.Value;
        }
    }

    /// <summary>The instance or null; never creates one.</summary>
    public static T? nullableInstance => GameState.Instance<T>();

    /// <summary>Called on an instance that <see cref="Instance"/> had to create itself.</summary>
    public virtual void Initialize() { }

    protected override void Awake()
    {
        if (!GameState.Claim((T)this))
        {
            GameObject.DestroyImmediate(GameObject);
            return;
        }
        if (!destroyOnLoad && GameObject.Scene != null) GameObject.DontDestroyOnLoad(GameObject);
    }
}
