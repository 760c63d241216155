using System.Collections;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Combat;

/// <summary>
/// The body of a rocket cart: once its soldier has had a target in range for a second, it launches
/// every rocket of its rack (<see cref="arrows"/>, each hidden as it goes) 0.05 s apart, and five
/// seconds after the volley the spent cart deals itself a lethal 1000 damage. The battle's
/// (<see cref="Hwacha"/>) and the arena's (<c>HwachaK</c>) differ in their agent, their rocket
/// template and how a rocket is told its shooter.
/// </summary>
public abstract class RocketRack<TAgent> : Component where TAgent : SoldierAgent
{
    public const string ARROW_PATH = "ArrowHwacha";
    public const float SPACING = 0.05f;
    public const float TAIL = 5f;

    public List<GameObject> arrows = new();
    private float _shootCounter;
    private bool _done;

    public bool Done => _done;

    /// <summary>Each rocket as it leaves the rack (for tools and tests).</summary>
    internal event Action<GameObject>? Launched;

    /// <summary>The soldier the cart carries.</summary>
    protected abstract TAgent? Agent { get; }
    /// <summary>The rocket template's path.</summary>
    protected abstract string RocketPath { get; }
    /// <summary>Tells the rocket <paramref name="copy"/> who launched it.</summary>
    protected abstract void TellShooter(GameObject copy);
    /// <summary>The spent cart's lethal 1000 damage to its own soldier.</summary>
    protected abstract void Spent();

    protected override void Update()
    {
        var handler = Agent;
        if (_done || handler == null || !handler.attacking) return;
        _shootCounter += Time.DeltaTime;
        if (_shootCounter > 1f)
        {
            _done = true;
            StartRoutine(Shoot());
        }
    }

    /// <summary>The volley, then the self-destruction.</summary>
    public IEnumerator Shoot()
    {
        var template = Resources.Load(RocketPath);
        var wait = new WaitForSeconds(SPACING);
        for (int i = 0; i < arrows.Count; i++)
        {
            var entry = arrows[i];
            if (entry.IsAlive() && template != null)
            {
                var copy = Instantiate(template, entry.Transform.Position, entry.Transform.Rotation);
                entry.SetActive(false);
                TellShooter(copy);
                Launched?.Invoke(copy);
            }
            yield return wait;
        }
        yield return new WaitForSeconds(TAIL);
        Enabled = false;
        Spent();
    }
}
