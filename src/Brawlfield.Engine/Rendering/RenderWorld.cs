using System.Runtime.CompilerServices;

namespace Brawlfield.Engine;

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
