using Brawlfield.Engine;

namespace Brawlfield.Content;

/// <summary>Ends an effect once it has played out: back to its pool when it came from one, otherwise removed.</summary>
public sealed class EffectLifetime : Component
{
    public float seconds = 2f;
    [NonCopied] private float _left;
    [NonCopied] private bool _counting;

    /// <summary>The effect's path in the runtime's <see cref="Core.EffectPool"/>, when it was spawned there.</summary>
    [NonCopied] internal string? PoolPath;

    protected override void Start() { _left = seconds; _counting = true; }

    /// <summary>Plays a kept effect again from the start (its sound restarts when it is switched on).</summary>
    internal void Replay()
    {
        _left = seconds;
        _counting = true;
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ParticleEffect fx) { fx.Clear(); if (fx.PlayOnAwake) fx.Play(); }
    }

    protected override void Update()
    {
        if (!_counting) return;
        _left -= Time.DeltaTime;
        if (_left > 0f) return;
        _counting = false;
        if (PoolPath != null && Runtime is { } rt) rt.Local<Core.EffectPool>().Keep(this, PoolPath);
        else Destroy(GameObject);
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
