using Brawlfield.Engine;

namespace Brawlfield.Core;

/// <summary>
/// Base of a component of which at most one may exist in a runtime, looked up or created under a
/// lock. Once any instance has been destroyed, <see cref="Instance"/> returns null for good (in that
/// runtime).
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    /// <summary>One runtime's instance and whether it is shutting down.</summary>
    public sealed class State
    {
        internal T? instance;
        internal bool applicationIsQuitting;
    }

    private static readonly object Gate = new();

    public static T? Instance
    {
        get
        {
            var state = GameState.Current<State>();
            if (state == null) return null;
            var full = typeof(T).FullName ?? typeof(T).Name;
            if (state.applicationIsQuitting)
            {
                Log.Warning("[Singleton] Instance '" + full + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (Gate)
            {
                if (!state.instance.IsAlive())
                {
                    var all = GameObject.FindObjectsOfType<T>();
                    state.instance = all.Count > 0 ? all[0] : null;
                    if (all.Count > 1)
                    {
                        Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        return state.instance;
                    }
                    if (state.instance == null)
                    {
                        var go = new GameObject("(singleton) " + full);
                        state.instance = go.AddComponent<T>();
                        Log.Info("[Singleton] An instance of " + full + " is needed in the scene, so '" + go.Name + "' was created.");
                    }
                    else
                    {
                        Log.Info("[Singleton] Using instance already created: " + state.instance.GameObject.Name);
                    }
                }
                return state.instance;
            }
        }
    }

    protected override void OnDestroy()
    {
        var state = (Runtime ?? Runtime.Current)?.Local<State>();
        if (state != null) state.applicationIsQuitting = true;
    }
}
