using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Combat;

/// <summary>Calls <see cref="myCollisionEvent"/> whenever its object touches a soldier of the other team.</summary>
public sealed class CollideEvent : Component
{
    public Action? myCollisionEvent;
    private UnitHandler? h;

    protected override void Start() => h = Transform.Root.GameObject.GetComponent<UnitHandler>();

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Collider.Transform.Root.GameObject.GetComponent<UnitHandler>();
        if (other != null && h != null && other.team != h.team) myCollisionEvent?.Invoke();
    }
}
