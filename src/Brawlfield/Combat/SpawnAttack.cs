using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Combat;

/// <summary>
/// The spike attack: raises the object at <see cref="spawnName"/> out of the ground under the
/// target, impales the target's first body on it and deals the target a lethal 1000.
/// </summary>
public sealed class SpawnAttack : AttackTypeBase
{
    public const float SPIKE_DAMAGE = 1000f;
    public const string DAMAGE_NAME = "death";

    private UnitHandler? handler;
    public string spawnName = "";

    protected override void Start() => handler = GetComponent<UnitHandler>();

    public override void Attack()
    {
        var target = handler?.target;
        if (!target.IsAlive()) return;
        var body = target.Root.GameObject.GetComponentInChildren<Rigidbody>();
        if (body == null)
        {
            Log.Warning("Spike attack of '" + GameObject.Name + "': the target '" + target.Root.Name + "' has no body to impale.", GameObject);
            return;
        }
        if (!RaiseSpike(this, spawnName, body)) return;
        var agent = body.Transform.Root.GameObject.GetComponent<UnitHandler>();
        agent?.TakeDamage(SPIKE_DAMAGE, Vector3.UnitY, DAMAGE_NAME, body.Position);
    }

    /// <summary>
    /// The spike of <paramref name="attacker"/> (the template at <paramref name="spawnName"/>) raised out
    /// of the ground just under <paramref name="body"/>, a little aside at random, with the body to impale;
    /// false (an error logged) when there is no such template. The arena's spike attack raises its spike so too.
    /// </summary>
    internal static bool RaiseSpike(Component attacker, string spawnName, Rigidbody body)
    {
        var template = Resources.Load(spawnName);
        if (template == null)
        {
            Log.Error("Spike attack of '" + attacker.GameObject.Name + "': no template at '" + spawnName + "'.", attacker.GameObject);
            return false;
        }
        var at = body.Position - Vector3.UnitY + Vector3.UnitX * GameRandom.Range(-0.5f, 0.5f) + Vector3.UnitZ * GameRandom.Range(-0.5f, 0.5f);
        var copy = GameObject.Instantiate(template, at, Maths.LookRotation(Vector3.UnitY, Vector3.UnitZ));
        var spike = copy.GetComponent<DeathSpike>();
        if (spike != null) spike.target = body;
        return true;
    }
}
