using System.Numerics;
using Brawlfield.Combat;
using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>
/// The arena's spike attack: raises the object at <see cref="spawnName"/> out of the ground under
/// the target soldier (found through the target's own box), impales its first body and deals it a
/// lethal 1000.
/// </summary>
public sealed class SpawnAttackK : AttackTypeBase
{
    private UnitHandlerK? handler;
    public string spawnName = "";

    protected override void Start() => handler = GetComponent<UnitHandlerK>();

    public override void Attack()
    {
        var target = handler?.target;
        if (!target.IsAlive()) return;
        var victim = ArenaSides.AgentOf(target);
        var body = victim != null ? victim.GameObject.GetComponentInChildren<Rigidbody>() : null;
        if (victim == null || body == null)
        {
            Log.Warning("Spike attack of '" + GameObject.Name + "': the target '" + target.Name + "' has no body to impale.", GameObject);
            return;
        }
        if (!SpawnAttack.RaiseSpike(this, spawnName, body)) return;
        victim.TakeDamage(SpawnAttack.SPIKE_DAMAGE, Vector3.UnitY, SpawnAttack.DAMAGE_NAME, body.Position);
    }
}
