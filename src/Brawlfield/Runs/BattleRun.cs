using System.Globalization;
using Brawlfield.Building;
using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Runs;

/// <summary>How a battle ended: winner 1 or 2, or 0 when the time ran out.</summary>
public readonly record struct BattleOutcome(int Winner, double Seconds, int Alive1, int Alive2)
{
    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"winner\":{Winner},\"seconds\":{Seconds:0.00},\"alive1\":{Alive1},\"alive2\":{Alive2}}}");
}

/// <summary>
/// One battle on a headless host: the battle scene, a layout started through the battle manager,
/// and frames stepped until a team is empty or the time runs out.
/// </summary>
public sealed class BattleRun : IDisposable
{
    /// <param name="scene">The scene to load (the sandbox battle scene unless told).</param>
    /// <param name="preferences">The preference store of the run (the per-user file unless told).</param>
    /// <param name="physics">Physics settings to try instead of the game's own (probes of the benchmark program).</param>
    /// <param name="customKinds">The player's own kinds (those of the per-user units folder unless told).</param>
    public BattleRun(int seed = 0, bool deterministic = true, bool multithreaded = true, Content.RigTuning? tuning = null,
        string scene = GameBootstrap.BATTLE_SCENE, PreferenceStore? preferences = null, PhysicsSettings? physics = null,
        Custom.CustomKindSet? customKinds = null)
    {
        Host = new HeadlessHost(seed);
        if (physics != null) Host.Runtime.AddModule(new PhysicsWorld(physics));
        GameBootstrap.Setup(Host.Runtime, deterministic, multithreaded, tuning, customKinds);
        if (preferences != null) Host.Runtime.Preferences = preferences;
        Host.Runtime.Scenes.Load(scene);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public StartManager Manager => StartManager.Instance ?? throw new InvalidOperationException("The battle scene has no battle manager.");

    /// <summary>Creates the soldiers of the layout.</summary>
    public void Start(UnitLayout layout)
    {
        Runtime.MakeCurrent();
        Manager.StartLevelWithLayout(layout);
    }

    /// <summary>Plays a battle record from its beginning: its seed, its layout and the player's commands in it.</summary>
    public void Start(BattleRecord record)
    {
        Runtime.MakeCurrent();
        Manager.Replay(record);
    }

    /// <summary>True once the end watcher has announced a result.</summary>
    public bool Ended => WhilePlaying.IsGameOver;

    /// <summary>Steps until the battle ends or <paramref name="maxSeconds"/> of game time have passed.</summary>
    public BattleOutcome RunToEnd(double maxSeconds, Action<int>? afterFrame = null)
    {
        int frame = 0;
        while (!Ended && Runtime.Time.GameSeconds < maxSeconds)
        {
            Host.RunFrames(1);
            afterFrame?.Invoke(frame++);
        }
        return Outcome();
    }

    public BattleOutcome Outcome()
    {
        var sm = Manager;
        int a1 = sm.GetUnitsAliveForTeam(1), a2 = sm.GetUnitsAliveForTeam(2);
        int winner = WhilePlaying.Winner;
        return new BattleOutcome(winner, Runtime.Time.GameSeconds, a1, a2);
    }

    public void Dispose() => Host.Dispose();
}
