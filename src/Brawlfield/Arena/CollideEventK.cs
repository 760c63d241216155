using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>Calls <see cref="myCollisionEvent"/> whenever its object touches an arena soldier of the other side.</summary>
public sealed class CollideEventK : Component
{
    public Action? myCollisionEvent;
    private UnitHandlerK? h;

    protected override void Start() => h = GetComponentInParent<UnitHandlerK>();

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Collider.GameObject.GetComponentInParent<UnitHandlerK>();
        if (other != null && h != null && other.typeTeam != h.typeTeam) myCollisionEvent?.Invoke();
    }
}
