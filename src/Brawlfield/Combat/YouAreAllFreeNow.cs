using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Combat;

/// <summary>
/// The root of a battlefield: frees the soldiers placed in the battlefield's tree, and switches the
/// middle wall and the two ground looks (the build-phase grid, the fight ground) with the grid
/// option and the battle's start and stop.
/// </summary>
public sealed class YouAreAllFreeNow : Component
{
    public GameObject? wall;
    public GameObject? groundDraw;
    public GameObject? groundFight;

    /// <summary>The registered battlefield root of the current runtime (null when none lives).</summary>
    public static YouAreAllFreeNow? instance => GameState.Instance<YouAreAllFreeNow>();

    protected override void Awake()
    {
        // The newest battlefield root is the registered one: a world loaded while the previous one
        // still stands takes over the wall and ground switching.
        Runtime!.Local<InstanceSlot<YouAreAllFreeNow>>().Value = this;
        EventManager.StartListening(GameEvents.START, TurnOnWall);
        EventManager.StartListening(GameEvents.STOP, TurnOffWall);
    }

    protected override void OnDestroy() => GameState.Release(this);

    protected override void Start()
    {
        foreach (var agent in GameObject.GetComponentsInChildren<UnitHandler>(includeInactive: true))
            if (agent.Transform.Parent != null) agent.Transform.SetParent(null, keepWorldPose: true);
        SwitchGround(Game.showGrid);
    }

    public void TurnOnWall()
    {
        if (!Game.showGrid) return;
        if (wall.IsAlive()) wall.SetActive(true);
        Grounds(drawing: true);
    }

    public void TurnOffWall()
    {
        if (!Game.showGrid) return;
        if (wall.IsAlive()) wall.SetActive(false);
        Grounds(drawing: false);
    }

    /// <summary>The grid ground and the wall when <paramref name="isActive"/>, the fight ground otherwise.</summary>
    public void SwitchGround(bool isActive)
    {
        Grounds(isActive);
        if (wall.IsAlive()) wall.SetActive(isActive);
    }

    private void Grounds(bool drawing)
    {
        if (!groundDraw.IsAlive() || !groundFight.IsAlive()) return;
        groundDraw.SetActive(drawing);
        groundFight.SetActive(!drawing);
    }
}
