using System.Collections;
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Combat;

/// <summary>
/// The rocket cart: once its soldier has had a target in range for a second, it launches every
/// rocket arrow of its rack 0.05 s apart, and five seconds after the volley the spent cart deals
/// itself a lethal 1000 damage.
/// </summary>
public sealed class Hwacha : Component
{
    public const string ARROW_PATH = "ArrowHwacha";
    public const float SPACING = 0.05f;
    public const float TAIL = 5f;

    public List<GameObject> arrows = new();
    private UnitHandler? handler;
    private float shootCounter;
    private bool done;

    public bool Done => done;

    /// <summary>Each rocket as it leaves the rack (for tools and tests).</summary>
    internal event Action<GameObject>? Launched;

    protected override void Start() => handler = Transform.Root.GameObject.GetComponent<UnitHandler>();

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
        var template = Resources.Load(ARROW_PATH);
        for (int i = 0; i < arrows.Count; i++)
        {
            var entry = arrows[i];
            if (entry.IsAlive() && template != null)
            {
                var copy = Instantiate(template, entry.Transform.Position, entry.Transform.Rotation);
                entry.SetActive(false);
                var flight = copy.GetComponent<Projectile>();
                if (flight != null) flight.childOf = Transform.Root;
                Launched?.Invoke(copy);
            }
            yield return new WaitForSeconds(SPACING);
        }
        yield return new WaitForSeconds(TAIL);
        Enabled = false;
        handler?.TakeDamage(1000f, Vector3.Zero, "self", Transform.Position);
    }
}
