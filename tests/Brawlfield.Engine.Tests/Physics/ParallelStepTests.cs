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
        public int SawBefore = -1, SawAfter = -1, Grounded, Thread;
        public bool Stumbles;

        protected internal override void FixedUpdate()
        {
            SawBefore = Before!.Ticks;
            SawAfter = After!.Ticks;
            Thread = Environment.CurrentManagedThreadId;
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
            Assert.True(parallel.Walkers.Select(w => w.Thread).Distinct().Count() > 1, "the walkers stepped on one thread");
    }
}
