using System.Runtime.CompilerServices;

namespace Brawlfield.Engine;

/// <summary>An item of a <see cref="Registry{T}"/>: it remembers its slot so removal is O(1).</summary>
internal interface IRegistered
{
    int RegistryIndex { get; set; }
}

/// <summary>An unordered set of enabled items with O(1) add and remove (the last item fills the hole).</summary>
internal sealed class Registry<T> where T : class, IRegistered
{
    private T[] _items = new T[16];
    public int Count { get; private set; }
    public T this[int i] => _items[i];

    public void Add(T item)
    {
        if (item.RegistryIndex >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        item.RegistryIndex = Count;
        _items[Count++] = item;
    }

    public void Remove(T item)
    {
        int i = item.RegistryIndex;
        if (i < 0 || i >= Count || _items[i] != item) return;
        var last = _items[--Count];
        _items[i] = last; last.RegistryIndex = i;
        _items[Count] = null!;
        item.RegistryIndex = -1;
    }
}

/// <summary>Everything drawable that one runtime holds: enabled renderers, cameras, lights, effects and its render settings.</summary>
internal sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<Runtime, RenderWorld> Worlds = new();
    private static readonly RenderWorld Detached = new();

    public readonly RenderSettingsData Settings = new();
    public int ScreenWidth = 1280, ScreenHeight = 720;
    public bool Fullscreen, FullscreenChangeRequested;
    public readonly Registry<MeshRenderer> MeshRenderers = new();
    public readonly Registry<SkinnedRenderer> SkinnedRenderers = new();
    public readonly Registry<ParticleEffect> Particles = new();
    public readonly Registry<TrailRenderer> Trails = new();
    /// <summary>Enabled cameras in the order they were enabled (the main camera falls back to the first).</summary>
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();

    public static RenderWorld For(Runtime? runtime) => runtime == null ? Detached : Worlds.GetValue(runtime, static _ => new RenderWorld());
    public static RenderWorld Current => For(Runtime.Current);
}
