using System.Numerics;
using Brawlfield.Combat;
using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>
/// A reload indicator: <see cref="obj"/> vanishes right after an attack and grows back once half of
/// the reload time has passed.
/// </summary>
public sealed class EnebleIfCD : Component
{
    public GameObject? obj;
    private AttackHandler? handler;

    protected override void Start() => handler = Transform.Root.GameObject.GetComponent<AttackHandler>();

    protected override void Update() => Show(obj, handler?.Reloading ?? false);

    /// <summary>The indicator <paramref name="obj"/> gone while <paramref name="reloading"/>, otherwise growing back.</summary>
    internal static void Show(GameObject? obj, bool reloading)
    {
        if (!obj.IsAlive()) return;
        var t = obj.Transform;
        if (reloading) t.LocalScale = Vector3.Zero;
        else t.LocalScale = Vector3.Lerp(t.LocalScale, Vector3.One, Maths.Clamp(Time.DeltaTime * 5f, 0f, 1f));
    }
}
