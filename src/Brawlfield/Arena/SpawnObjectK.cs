using Brawlfield.Combat;
using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>
/// Creates a copy of <see cref="spawnThis"/> where it stands, on request, or, with
/// <see cref="doItOnDestroy"/>, when its object goes because its soldier died or its own fuse (a
/// <see cref="Grenade"/> beside it) went off. A soldier cleared away with the arena leaves nothing behind.
/// </summary>
public sealed class SpawnObjectK : Component
{
    public bool doItOnDestroy;
    public GameObject? spawnThis;
    private UnitHandlerK? handler;
    private Grenade? fuse;

    protected override void Start()
    {
        handler = GetComponentInParent<UnitHandlerK>();
        fuse = GetComponent<Grenade>();
    }

    protected override void OnDisable()
    {
        if (!doItOnDestroy) return;
        if ((handler != null && handler.dead) || (fuse != null && fuse.Done)) DoIt();
    }

    public void DoIt()
    {
        if (spawnThis == null) return;
        Instantiate(spawnThis, Transform.Position, Transform.Rotation);
    }
}
