using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Combat;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Content;

/// <summary>
/// Soldiers that bring something into the fight: the spike hero (a humanoid with the spike attack
/// and a smoking aura), the chicken throwers (kind "creature") and their charging chicken
/// "dovik_chicken".
/// </summary>
public static class SpawnerTemplates
{
    /// <summary>Registers the creature kinds, the heroes with the spike attack and the chicken.</summary>
    public static void RegisterAll(TemplateLibrary library, RigTuning? tuning = null)
    {
        var t = tuning ?? RigTuning.Default;
        foreach (var stats in UnitCatalog.All)
        {
            var s = stats;
            if (s.Kind == "hero" && Str(s, "attack") == "spike") library.Register(s.Path, () => BuildSpikeHero(s, t));
        }
    }

    private static string? Str(UnitStats s, string name) =>
        s.Data.TryGetProperty(name, out var v) && v.ValueKind == System.Text.Json.JsonValueKind.String ? v.GetString() : null;

    /// <summary>A humanoid whose every attack raises a spike under its target (and swings its staff).</summary>
    public static GameObject BuildSpikeHero(UnitStats stats, RigTuning tuning)
    {
        var root = SoldierTemplates.Build(stats, tuning);
        root.AddComponent<SpawnAttack>().spawnName = SpawnEffects.SPIKE_PATH;
        var agent = root.GetComponent<UnitHandler>()!;
        agent.unitType = UnitType.armored;
        // A dark smoke rising off the shoulders, so the hero is known from afar.
        var torso = root.Transform.Find("Rig/Torso")!;
        var aura = new GameObject("Aura", torso);
        aura.Transform.LocalRotation = Quaternion.Inverse(SoldierTemplates.BodyFrame);
        var fx = aura.AddComponent<ParticleEffect>();
        fx.PlayOnAwake = true; fx.Loop = true; fx.Duration = 1f; fx.EmissionRate = 22f; fx.WorldSpace = true;
        fx.LifetimeMin = 0.8f; fx.LifetimeMax = 1.5f;
        fx.SpeedMin = 0.3f; fx.SpeedMax = 0.9f;
        fx.SizeStart = 0.35f; fx.SizeEnd = 0.05f;
        fx.ColorStart = new Color(0.45f, 0.05f, 0.08f, 0.8f); fx.ColorEnd = new Color(0.1f, 0.02f, 0.1f, 0f);
        fx.Gravity = -0.15f; fx.ShapeRadius = 0.45f * stats.Look.Scale; fx.ConeAngle = 30f;
        return root;
    }
}
