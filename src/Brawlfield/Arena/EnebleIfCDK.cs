using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>
/// An arena reload indicator: <see cref="obj"/> vanishes right after an attack and grows back once
/// half of the reload time has passed. Its attack driver is a template field.
/// </summary>
public sealed class EnebleIfCDK : Component
{
    public GameObject? obj;
    public AttackHandlerK? handler;

    protected override void Update()
    {
        if (!obj.IsAlive()) return;
        var a = handler;
        var t = obj.Transform;
        if (a != null && a.rate > 2f * a.attackCounter && a.HasAttacked && a.handler != null && a.handler.attacking)
            t.LocalScale = Vector3.Zero;
        else
            t.LocalScale = Vector3.Lerp(t.LocalScale, Vector3.One, Maths.Clamp(Time.DeltaTime * 5f, 0f, 1f));
    }
}
