namespace Brawlfield.Engine.Tests.Physics;

public class ParallelStepTests
{
    /// <summary>Counts physics steps, on the stepping thread.</summary>
    private sealed class StepClock : Component
    {
        public int Ticks;
        protected internal override void FixedUpdate() => Ticks++;
    }

    /// <summary>Feels for the ground with a ray and pushes its body forward while it finds it; notes what it saw of the clocks.</summary>
    private class Walker : Component
    {
        public StepClock? Before, After;
        public Rigidbody? Body;
        public int SawBefore = -1, SawAfter = -1, Grounded;
        // Every thread this walker stepped on (one at a time: a walker's steps never overlap).
        public readonly HashSet<int> Threads = new();
        public bool Stumbles;

        protected internal override void FixedUpdate()
        {
            SawBefore = Before!.Ticks;
            SawAfter = After!.Ticks;
            Threads.Add(Environment.CurrentManagedThreadId);
            if (Stumbles) throw new InvalidOperationException("stumbled");
            if (Engine.Physics.Raycast(Body!.Position + new Vector3(0, 0.1f, 0), new Vector3(0, -1, 0), out _, 1f, 1))
            {
                Grounded++;
                Body.AddForce(new Vector3(0, 0, 4));
            }
            Body.Velocity *= 0.98f;
        }
    }

    /// <summary>A second step of the walker's object: it must run after the walker's, in the same step.</summary>
    private class Follower : Component
    {
        public Walker? Leader;
        public int OutOfOrder;
        protected internal override void FixedUpdate()
        {
            if (Leader!.SawBefore != Leader.Before!.Ticks) OutOfOrder++;
        }
    }

    /// <summary>Sets the velocity of a sleeping body once.</summary>
    private class Kicker : Component
    {
        public bool Done;
        protected internal override void FixedUpdate()
        {
            if (Done) return;
            Done = true;
            GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 3);
        }
    }

    private sealed class ParallelWalker : Walker, IParallelPhysicsStep { public GameObject StepGroup => GameObject; }
    private sealed class ParallelFollower : Follower, IParallelPhysicsStep { public GameObject StepGroup => Leader!.GameObject; }
    private sealed class ParallelKicker : Kicker, IParallelPhysicsStep { public GameObject StepGroup => GameObject; }

    private sealed record Outcome(List<Vector3> Positions, List<Walker> Walkers, StepClock Before, StepClock After, bool KickedSleeps, Vector3 Kicked, int Exceptions, bool StumbleLogged);

    /// <summary>A field of walkers between two clocks, stepped for <paramref name="frames"/> physics steps.</summary>
    private static Outcome Run(bool parallel, int frames)
    {
        using var host = new HeadlessHost(3);
        host.Runtime.AddModule(new PhysicsWorld(new PhysicsSettings { Multithreaded = true, Deterministic = true }));
        host.Runtime.MakeCurrent();
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
        var before = new GameObject("before").AddComponent<StepClock>();
        var walkers = new List<Walker>();
        for (int i = 0; i < 240; i++)
        {
            var go = new GameObject("walker " + i) { Layer = 3 };
            go.Transform.Position = new Vector3(i % 16 * 2f - 15, 0.5f, i / 16 * 2f - 15);
            go.AddComponent<SphereCollider>().Radius = 0.5f;
            var walker = parallel ? go.AddComponent<ParallelWalker>() : (Walker)go.AddComponent<Walker>();
            walker.Body = go.AddComponent<Rigidbody>();
            walker.Before = before;
            walker.Stumbles = i == 100;
            var follower = parallel ? go.AddComponent<ParallelFollower>() : (Follower)go.AddComponent<Follower>();
            follower.Leader = walker;
            walkers.Add(walker);
        }
        var sleeper = new GameObject("sleeper");
        sleeper.Transform.Position = new Vector3(30, 0.5f, 0);
        sleeper.AddComponent<BoxCollider>();
        var kicked = sleeper.AddComponent<Rigidbody>();
        kicked.UseGravity = false;
        var after = new GameObject("after").AddComponent<StepClock>();
        foreach (var w in walkers) w.After = after;
        host.RunFrames(2);
        kicked.Sleep();
        if (parallel) sleeper.AddComponent<ParallelKicker>(); else sleeper.AddComponent<Kicker>();
        host.RunFrames(frames - 2);
        var log = host.Runtime.Log;
        return new Outcome(walkers.Select(w => w.Body!.Position).ToList(), walkers, before, after, kicked.IsSleeping, kicked.Position,
            log.ExceptionCount, log.Entries.Any(e => e.Context == "walker 100" && e.Message.Contains("stumbled")));
    }

    [Fact]
    public void Marked_physics_steps_run_on_several_threads_where_the_first_sits_and_play_as_on_one()
    {
        const int frames = 40;
        var serial = Run(parallel: false, frames);
        var parallel = Run(parallel: true, frames);
        foreach (var o in new[] { serial, parallel })
        {
            Assert.Equal(frames, o.Before.Ticks);
            Assert.All(o.Walkers, w => Assert.Equal(frames, w.SawBefore));       // after the steps listed before them
            Assert.All(o.Walkers, w => Assert.Equal(frames - 1, w.SawAfter));    // before the steps listed after them
            Assert.All(o.Walkers, w => Assert.Equal(0, ((Follower)w.GetComponent<Follower>()!).OutOfOrder));
            Assert.All(o.Walkers.Where(w => !w.Stumbles), w => Assert.InRange(w.Grounded, frames - 10, frames));
            Assert.Equal(frames, o.Exceptions);                                   // the stumbling one, once a step
            Assert.True(o.StumbleLogged);
            Assert.False(o.KickedSleeps);                                   // woken by its velocity, after the pass
            Assert.InRange(o.Kicked.Z, 1.5f, 3.5f);
        }
        Assert.Equal(serial.Positions, parallel.Positions);                      // the same world, step for step
        for (int i = 0; i < serial.Walkers.Count; i++)
            if (!serial.Walkers[i].Stumbles) Assert.True(serial.Positions[i].Z > i / 16 * 2f - 15 + 0.3f, $"walker {i} did not walk");
        if (Environment.ProcessorCount > 1)
            Assert.True(parallel.Walkers.SelectMany(w => w.Threads).Distinct().Count() > 1, "the walkers stepped on one thread");
    }

    /// <summary>What the frame-step fixtures write down, on the stepping thread only.</summary>
    private sealed class FrameLog
    {
        public readonly List<string> Entries = new();
        public int Frame, SteppingThread;
    }

    /// <summary>Starts each frame's record (unmarked, listed first); on a few frames adds objects and destroys some.</summary>
    private sealed class FrameTicker : Component
    {
        public FrameLog? Log;
        public List<Leader> Leaders = new();
        protected internal override void Update()
        {
            var log = Log!;
            log.Frame++;
            log.Entries.Add("|");
            if (log.Frame % 5 != 0) return;
            for (int k = 0; k < 3; k++) GameObject.Destroy(Leaders[log.Frame + k * 17].GameObject);
            for (int k = 0; k < 20; k++) Leaders.Add(NewLeader(log, Leaders.Count));
        }
    }

    /// <summary>A marked frame step that must work on the stepping thread on some frames (when it writes the shared record).</summary>
    private sealed class Leader : Component, IParallelFrameStep
    {
        public FrameLog? Log;
        public int Index, Steps, FirstFrame = -1, SeenFrame;
        public bool OffThread;
        public GameObject StepGroup => GameObject;
        protected internal override void Update()
        {
            var log = Log!;
            bool shared = (log.Frame + Index) % 7 == 0;
            if (shared && StepSerially()) return;
            if (FirstFrame < 0) FirstFrame = log.Frame;
            Steps++;
            SeenFrame = log.Frame;
            if (Environment.CurrentManagedThreadId != log.SteppingThread) OffThread = true;
            if (shared)
            {
                if (Environment.CurrentManagedThreadId != log.SteppingThread) throw new InvalidOperationException("shared record written off the stepping thread");
                log.Entries.Add("L" + Index);
            }
        }
    }

    /// <summary>The leader's object's second marked step: it must see the leader's step of this frame.</summary>
    private sealed class Trailer : Component, IParallelFrameStep
    {
        public Leader? Of;
        public int OutOfOrder;
        public GameObject StepGroup => Of!.GameObject;
        protected internal override void Update() { if (Of!.SeenFrame != Of.Log!.Frame) OutOfOrder++; }
    }

    /// <summary>An unmarked step listed after the object's marked ones.</summary>
    private sealed class Note : Component
    {
        public Leader? Of;
        protected internal override void Update() => Of!.Log!.Entries.Add("N" + Of.Index);
    }

    private static Leader NewLeader(FrameLog log, int index)
    {
        var go = new GameObject("leader " + index);
        var leader = go.AddComponent<Leader>();
        leader.Log = log; leader.Index = index;
        go.AddComponent<Trailer>().Of = leader;
        go.AddComponent<Note>().Of = leader;
        return leader;
    }

    [Fact]
    public void Marked_frame_steps_run_beside_each_other_and_a_step_left_for_the_stepping_thread_runs_in_its_place()
    {
        using var host = new HeadlessHost(3);
        host.Runtime.AddModule(new PhysicsWorld(new PhysicsSettings { Multithreaded = true }));
        host.Runtime.MakeCurrent();
        var log = new FrameLog { SteppingThread = Environment.CurrentManagedThreadId };
        var ticker = new GameObject("ticker").AddComponent<FrameTicker>();
        ticker.Log = log;
        for (int i = 0; i < 240; i++) ticker.Leaders.Add(NewLeader(log, i));
        host.RunFrames(60);

        Assert.Equal(0, host.Runtime.Log.ExceptionCount);
        foreach (var leader in ticker.Leaders)
        {
            if (leader.FirstFrame < 0) continue;   // destroyed before it ever stepped
            // Once a frame, every frame from its first to its last (those left for the stepping thread included).
            Assert.Equal(leader.SeenFrame - leader.FirstFrame + 1, leader.Steps);
            Assert.Equal(0, leader.GetComponent<Trailer>()?.OutOfOrder ?? 0);
        }
        Assert.True(ticker.Leaders.Count(l => l.IsDestroyed) > 0 && ticker.Leaders.Count > 240);
        // Each frame's record: the notes in the objects' order, a leader that wrote the record right before its own note.
        var frames = string.Join(" ", log.Entries).Split('|', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(60, frames.Length);
        int shared = 0;
        foreach (var frame in frames)
        {
            var entries = frame.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int lastNote = -1;
            for (int k = 0; k < entries.Length; k++)
            {
                int index = int.Parse(entries[k][1..]);
                if (entries[k][0] == 'L')
                {
                    shared++;
                    Assert.True(k + 1 < entries.Length && entries[k + 1] == "N" + index, $"leader {index} did not write right before its note: {frame}");
                    continue;
                }
                Assert.True(index > lastNote, $"notes out of order: {frame}");
                lastNote = index;
            }
        }
        Assert.True(shared > 60 * 240 / 7 / 2, $"only {shared} steps were left for the stepping thread");
        if (Environment.ProcessorCount > 1)
            Assert.True(ticker.Leaders.Any(l => l.OffThread), "every frame step ran on the stepping thread");
    }
}
