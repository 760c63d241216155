using Brawlfield.Engine;

namespace Brawlfield.Content;

/// <summary>Removes an effect's object once it has played out.</summary>
public sealed class EffectLifetime : Component
{
    public float seconds = 2f;

    protected override void Start() => Destroy(GameObject, seconds);
}

/// <summary>The particle effects: "war" (a war cry), "death" (a puff of dust), "FX/Hit" (impact sparks) and "FX/Spawn" (a soldier placed).</summary>
public static class Effects
{
    public static void RegisterAll(TemplateLibrary library)
    {
        RegisterSpawn(library);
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
        library.Register("FX/Hit", () => Make("Hit", 1f, fx =>
        {
            fx.Bursts = new[] { (0f, 10) };
            fx.LifetimeMin = 0.15f; fx.LifetimeMax = 0.35f;
            fx.SpeedMin = 2f; fx.SpeedMax = 5f;
            fx.SizeStart = 0.09f; fx.SizeEnd = 0.01f;
            fx.ColorStart = new Color(1f, 0.95f, 0.7f); fx.ColorEnd = new Color(0.9f, 0.1f, 0.05f, 0f);
            fx.Gravity = 6f; fx.ShapeRadius = 0.05f; fx.ConeAngle = 180f;
        }, null));
    }

    private static void RegisterSpawn(TemplateLibrary library) =>
        library.Register(Building.Builder.SPAWN_EFFECT_PATH, () => Make("Spawn", 1.2f, fx =>
        {
            fx.Bursts = new[] { (0f, 16) };
            fx.LifetimeMin = 0.35f; fx.LifetimeMax = 0.7f;
            fx.SpeedMin = 0.6f; fx.SpeedMax = 1.6f;
            fx.SizeStart = 0.22f; fx.SizeEnd = 0.03f;
            fx.ColorStart = new Color(0.85f, 0.95f, 1f); fx.ColorEnd = new Color(0.4f, 0.7f, 1f, 0f);
            fx.Gravity = -1.5f; fx.ShapeRadius = 0.45f; fx.ConeAngle = 180f; fx.Additive = true;
        }, null));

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
