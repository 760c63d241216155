using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Arena;

/// <summary>
/// An arena reload indicator: <see cref="obj"/> vanishes right after an attack and grows back once
/// half of the reload time has passed. Its attack driver is a template field.
/// </summary>
public sealed class EnebleIfCDK : Component
{
    public GameObject? obj;
    public AttackHandlerK? handler;

    protected override void Update() => EnebleIfCD.Show(obj, handler?.Reloading ?? false);
}
