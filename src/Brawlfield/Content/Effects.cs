using Brawlfield.Engine;

namespace Brawlfield.Content;

/// <summary>Ends an effect once it has played out: back to its pool when it came from one, otherwise removed.</summary>
public sealed class EffectLifetime : Component, IRegistered
{
    public float seconds = 2f;
    [NonCopied] private float _left;
    [NonCopied] private bool _counting, _started;
    /// <summary>Place in the runtime's <see cref="EffectClock"/> while counting down (−1: not there).</summary>
    [NonCopied] private int _clockIndex = -1;
    int IRegistered.RegistryIndex { get => _clockIndex; set => _clockIndex = value; }

    /// <summary>The effect's path in the runtime's <see cref="Core.EffectPool"/>, when it was spawned there.</summary>
    [NonCopied] internal string? PoolPath;

    protected override void Start()
    {
        _started = true;
        _left = seconds;
        _counting = true;
        EffectClock.For(Runtime)?.Add(this);
    }

    protected override void OnEnable() { if (_started && _counting) EffectClock.For(Runtime)?.Add(this); }

    protected override void OnDisable() { if (_clockIndex >= 0) Runtime?.GetModule<EffectClock>()?.Remove(this); }

    /// <summary>Plays a kept effect again from the start (its sound restarts when it is switched on).</summary>
    internal void Replay()
    {
        _left = seconds;
        _counting = true;
        if (_started) EffectClock.For(Runtime)?.Add(this);
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ParticleEffect fx) { fx.Clear(); if (fx.PlayOnAwake) fx.Play(); }
    }

    /// <summary>Counts the frame's time off (the clock calls it once a frame while the effect is on); true when its time is up.</summary>
    internal bool Tick(float dt)
    {
        _left -= dt;
        return _left <= 0f;
    }

    /// <summary>Its time is up: back to its pool, or removed.</summary>
    internal void Expire()
    {
        _counting = false;
        if (_clockIndex >= 0) Runtime?.GetModule<EffectClock>()?.Remove(this);
        if (PoolPath != null && Runtime is { } rt) rt.Local<Core.EffectPool>().Keep(this, PoolPath);
        else Destroy(GameObject);
    }
}

/// <summary>
/// Counts down every playing effect of a runtime once a frame, after the components' frame step: a
/// battle keeps a couple of thousand effects alive, and one pass over them costs far less than a
/// component call each.
/// </summary>
public sealed class EffectClock : IRuntimeModule
{
    private readonly Registry<EffectLifetime> _playing = new();

    /// <summary>The runtime's clock, added the first time an effect needs it.</summary>
    internal static EffectClock? For(Runtime? runtime) =>
        runtime == null ? null : runtime.GetModule<EffectClock>() ?? runtime.AddModule(new EffectClock());

    internal void Add(EffectLifetime effect) => _playing.Add(effect);

    internal void Remove(EffectLifetime effect) => _playing.Remove(effect);

    void IRuntimeModule.AfterFrameStep(Runtime runtime)
    {
        float dt = runtime.Time.DeltaTime;
        if (dt <= 0f) return;
        // From the end: an effect whose time is up leaves the list, the last one (already counted) taking its place.
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            if (i >= _playing.Count) continue;
            var effect = _playing[i];
            if (!effect.Tick(dt)) continue;
            try { effect.Expire(); }
            catch (Exception e) { runtime.Log.WriteException($"An effect failed to end on '{effect.Name}': {e.GetType().Name}: {e.Message}\n{e.StackTrace}", effect.GameObject); }
        }
    }
}

/// <summary>The battle's particle effects: "war" (a war cry), "death" (a puff of dust) and "FX/Hit" (impact sparks).</summary>
public static class Effects
{
    public static void RegisterAll(TemplateLibrary library)
    {
        library.Register("war", () => Make("war", 2.5f, fx =>
        {
            fx.Bursts = new[] { (0f, 14) };
            fx.LifetimeMin = 0.5f; fx.LifetimeMax = 0.9f;
            fx.SpeedMin = 1.5f; fx.SpeedMax = 3f;
            fx.SizeStart = 0.18f; fx.SizeEnd = 0.02f;
            fx.ColorStart = new Color(1f, 0.85f, 0.3f); fx.ColorEnd = new Color(1f, 0.4f, 0.1f, 0f);
            fx.Gravity = -0.5f; fx.ShapeRadius = 0.2f; fx.ConeAngle = 35f;
        }, Sounds.WarCry));
        library.Register("death", () => Make("death", 2f, fx =>
        {
            fx.Bursts = new[] { (0f, 18) };
            fx.LifetimeMin = 0.6f; fx.LifetimeMax = 1.2f;
            fx.SpeedMin = 0.4f; fx.SpeedMax = 1.4f;
            fx.SizeStart = 0.35f; fx.SizeEnd = 0.7f;
            fx.ColorStart = new Color(0.55f, 0.5f, 0.45f, 0.8f); fx.ColorEnd = new Color(0.5f, 0.48f, 0.45f, 0f);
            fx.Gravity = -0.2f; fx.ShapeRadius = 0.35f; fx.ConeAngle = 180f;
        }, null));
        library.Register("FX/Hit", () => Make("Hit", 0.5f, fx =>   // sparks live at most 0.35 s: done (and back to the pool) at 0.5 s
        {
            fx.Bursts = new[] { (0f, 10) };
            fx.LifetimeMin = 0.15f; fx.LifetimeMax = 0.35f;
            fx.SpeedMin = 2f; fx.SpeedMax = 5f;
            fx.SizeStart = 0.09f; fx.SizeEnd = 0.01f;
            fx.ColorStart = new Color(1f, 0.95f, 0.7f); fx.ColorEnd = new Color(0.9f, 0.1f, 0.05f, 0f);
            fx.Gravity = 6f; fx.ShapeRadius = 0.05f; fx.ConeAngle = 180f;
        }, null));
    }

    private static GameObject Make(string name, float life, Action<ParticleEffect> setup, Func<AudioClip>? sound)
    {
        var go = GameObject.CreateDetached(name);
        var fx = go.AddComponent<ParticleEffect>();
        fx.PlayOnAwake = true;
        fx.Loop = false;
        fx.Duration = 0.2f;
        fx.WorldSpace = true;
        setup(fx);
        if (sound != null)
        {
            var src = go.AddComponent<AudioSource>();
            src.Clip = sound();
            src.PlayOnAwake = true;
            src.SpatialBlend = 1f;
            src.MinDistance = 3f;
            src.MaxDistance = 60f;
            src.Volume = 0.8f;
        }
        go.AddComponent<EffectLifetime>().seconds = life;
        return go;
    }
}
