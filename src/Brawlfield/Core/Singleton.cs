using Brawlfield.Engine;

namespace Brawlfield.Core;

/// <summary>
/// Base of a component of which at most one may exist, looked up or created under a lock. Once any
/// instance has been destroyed, <see cref="Instance"/> returns null for good.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool applicationIsQuitting;

    public static T? Instance
    {
        get
        {
            var full = typeof(T).FullName ?? typeof(T).Name;
            if (applicationIsQuitting)
            {
                Log.Warning("[Singleton] Instance '" + full + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (!_instance.IsAlive())
                {
                    var all = GameObject.FindObjectsOfType<T>();
                    _instance = all.Count > 0 ? all[0] : null;
                    if (all.Count > 1)
                    {
                        Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        return _instance;
                    }
                    if (_instance == null)
                    {
                        if (Runtime.Current == null) return null;
                        var go = new GameObject("(singleton) " + full);
                        _instance = go.AddComponent<T>();
                        Log.Info("[Singleton] An instance of " + full + " is needed in the scene, so '" + go.Name + "' was created.");
                    }
                    else
                    {
                        Log.Info("[Singleton] Using instance already created: " + _instance.GameObject.Name);
                    }
                }
                return _instance;
            }
        }
    }

    protected override void OnDestroy() => applicationIsQuitting = true;

    internal static void ResetStatic()
    {
        lock (_lock) { _instance = null; applicationIsQuitting = false; }
    }
}
