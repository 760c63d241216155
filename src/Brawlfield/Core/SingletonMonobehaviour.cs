using Brawlfield.Engine;

namespace Brawlfield.Core;

/// <summary>
/// Base of a component of which at most one may exist. <see cref="Instance"/> finds or creates it;
/// a second copy created later destroys its whole object.
/// </summary>
public abstract class SingletonMonobehaviour<T> : Component where T : SingletonMonobehaviour<T>, new()
{
    protected static T? instance;

    /// <summary>When false, the instance's object survives scene changes.</summary>
    public bool destroyOnLoad;

    /// <summary>The instance, found or created on demand; null only when there is no scene to create it in.</summary>
    public static T? Instance
    {
        get
        {
            if (!instance.IsAlive() || !BelongsToCurrentRuntime(instance))
            {
                instance = null;
                var found = GameObject.FindObjectsOfType<T>();
                if (found.Count > 0)
                {
                    instance = found[0];
                    for (int i = 1; i < found.Count; i++) GameObject.DestroyImmediate(found[i]);
                }
                else
                {
                    if (Runtime.Current == null) return null;
                    var typeName = typeof(T).FullName ?? typeof(T).Name;
                    var go = new GameObject(typeName[(typeName.LastIndexOf('.') + 1)..] + " Singleton");
                    var made = go.AddComponent<T>();   // its creation step registers it
                    instance = made;
                    made.Initialize();
                }
                if (!instance.destroyOnLoad && instance.GameObject.Scene != null) GameObject.DontDestroyOnLoad(instance.GameObject);
            }
            return instance;
        }
    }

    /// <summary>The instance or null; never creates one.</summary>
    public static T? nullableInstance => instance.IsAlive() && BelongsToCurrentRuntime(instance) ? instance : null;

    /// <summary>Called on an instance that <see cref="Instance"/> had to create itself.</summary>
    public virtual void Initialize() { }

    protected override void Awake()
    {
        if (instance.IsAlive() && !ReferenceEquals(instance, this) && BelongsToCurrentRuntime(instance))
        {
            GameObject.DestroyImmediate(GameObject);
            return;
        }
        instance = (T)this;
        if (!destroyOnLoad && GameObject.Scene != null) GameObject.DontDestroyOnLoad(GameObject);
    }

    /// <summary>Forgets the instance (a fresh runtime starts without one).</summary>
    internal static void ResetStatic() => instance = null;

    private static bool BelongsToCurrentRuntime(Component c) => c.Runtime == null || c.Runtime == Runtime.Current;
}
