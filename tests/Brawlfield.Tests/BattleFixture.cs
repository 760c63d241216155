using Brawlfield.Content;
using Brawlfield.Runs;
namespace Brawlfield.Tests;

/// <summary>A battle scene on a headless host, with helpers to place soldiers and step time.</summary>
internal sealed class BattleFixture : IDisposable
{
    public BattleFixture(int seed = 0)
    {
        Run = new BattleRun(seed);
    }

    public BattleRun Run { get; }
    public HeadlessHost Host => Run.Host;
    public Runtime Runtime => Run.Runtime;
    public StartManager Manager => Run.Manager;

    /// <summary>Starts a battle of the given soldiers: (kind, team, position on the ground).</summary>
    public List<UnitHandler> Start(params (UnitID Kind, int Team, Vector3 At)[] soldiers)
    {
        var layout = new UnitLayout();
        foreach (var (kind, team, at) in soldiers)
            layout.SetTile(new Unit(Factions.PathOf(kind), team, at, Armies.Facing(team)));
        Run.Start(layout);
        var all = new List<UnitHandler>(Manager.P_SpawnedUnitsTeam1);
        all.AddRange(Manager.P_SpawnedUnitsTeam2);
        // Keep the creation order of the layout.
        all.Sort((a, b) => layoutIndex(a).CompareTo(layoutIndex(b)));
        return all;
        int layoutIndex(UnitHandler u)
        {
            var p = u.Transform.Position;
            for (int i = 0; i < soldiers.Length; i++) if (Vector3.Distance(soldiers[i].At, p) < 1e-3f && soldiers[i].Team == u.team) return i;
            return int.MaxValue;
        }
    }

    public void Seconds(float s) => Host.RunSeconds(s);
    public void Frames(int n) => Host.RunFrames(n);

    public void Dispose() => Run.Dispose();
}
