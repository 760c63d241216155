using System.Collections;
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>
/// The arena's rocket cart: once its soldier has had a target in range for a second, it launches
/// every rocket of its rack 0.05 s apart, and five seconds after the volley the spent cart deals
/// itself a lethal 1000 damage. Its agent is a template field.
/// </summary>
public sealed class HwachaK : Component
{
    public const string ARROW_PATH = "ArrowHwacha";

    public UnitHandlerK? handler;
    /// <summary>The rocket template (the arena's copy of <see cref="ARROW_PATH"/>).</summary>
    public string arrowPath = ARROW_PATH;
    public List<GameObject> arrows = new();
    private float shootCounter;
    private bool done;

    public bool Done => done;

    /// <summary>Each rocket as it leaves the rack (for tools and tests).</summary>
    internal event Action<GameObject>? Launched;

    protected override void Update()
    {
        if (done || handler == null || !handler.attacking) return;
        shootCounter += Time.DeltaTime;
        if (shootCounter > 1f)
        {
            done = true;
            StartRoutine(Shoot());
        }
    }

    /// <summary>The volley, then the self-destruction.</summary>
    public IEnumerator Shoot()
    {
        var template = Resources.Load(arrowPath);
        var wait = new WaitForSeconds(Combat.Hwacha.SPACING);
        for (int i = 0; i < arrows.Count; i++)
        {
            var entry = arrows[i];
            if (entry.IsAlive() && template != null)
            {
                var copy = Instantiate(template, entry.Transform.Position, entry.Transform.Rotation);
                entry.SetActive(false);
                var flight = copy.GetComponent<ProjectileK>();
                if (flight != null && handler != null) flight.childOf = handler.Transform;
                Launched?.Invoke(copy);
            }
            yield return wait;
        }
        yield return new WaitForSeconds(Combat.Hwacha.TAIL);
        Enabled = false;
        handler?.TakeDamage(1000f, Vector3.Zero, "self", Transform.Position);
    }
}
