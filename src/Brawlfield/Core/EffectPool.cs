using System.Numerics;
using Brawlfield.Content;
using Brawlfield.Engine;

namespace Brawlfield.Core;

/// <summary>
/// Reuses played-out effects (hit sparks, dust, war cries) instead of copying a new one for every
/// hit: an effect whose time is up is switched off and kept, and the next spawn of the same path
/// moves it and plays it again. One pool per runtime; effects that left with their scene are skipped.
/// </summary>
public sealed class EffectPool
{
    private readonly Dictionary<string, Stack<EffectLifetime>> _free = new(StringComparer.Ordinal);

    /// <summary>Plays the effect at <paramref name="path"/> at a pose: a kept one when there is one, else a new copy of the template.</summary>
    public static GameObject? Spawn(string path, Vector3 position, Quaternion rotation) =>
        Runtime.Current?.Local<EffectPool>().Take(path, position, rotation);

    private GameObject? Take(string path, Vector3 position, Quaternion rotation)
    {
        if (_free.TryGetValue(path, out var stack))
        {
            while (stack.Count > 0)
            {
                var kept = stack.Pop();
                if (!kept.IsAlive()) continue;
                var go = kept.GameObject;
                go.Transform.SetPositionAndRotation(position, rotation);
                go.SetActive(true);
                kept.Replay();
                return go;
            }
        }
        var template = Resources.Load(path);
        if (template == null) return null;
        var copy = GameObject.Instantiate(template, position, rotation);
        var life = copy.GetComponent<EffectLifetime>();
        if (life != null) life.PoolPath = path;
        return copy;
    }

    /// <summary>Switches a played-out effect off and keeps it for the next spawn of its path.</summary>
    internal void Keep(EffectLifetime effect, string path)
    {
        effect.GameObject.SetActive(false);
        if (!_free.TryGetValue(path, out var stack)) _free[path] = stack = new Stack<EffectLifetime>();
        stack.Push(effect);
    }
}
