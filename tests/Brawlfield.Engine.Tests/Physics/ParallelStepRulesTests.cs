/*
 * Plants one misbehaving step among 64 marked frame steps and checks how the engine reacts to it.
 * Run builds a headless world, arms the step at index 37 with one act and returns the log and that
 * step after three frames. The theory runs each act twice: directly inside the pass, where one
 * logged exception must name the component, and after StepSerially, where nothing may be logged.
 */
namespace Brawlfield.Engine.Tests.Physics;

/// <summary>What a step inside a parallel pass may not do fails at once, naming the component (the development checks are on in every test run).</summary>
public class ParallelStepRulesTests
{
    public enum Act { DrawRandom, CreateObject, CopyObject, DestroyObject, ChangeAnotherGroup }

    /// <summary>A marked frame step; the one planted does <see cref="Act"/> once, after <see cref="StepSerially"/> when <see cref="Serially"/>.</summary>
    private sealed class PlantedStep : Component, IParallelFrameStep
    {
        public bool Planted, Serially, Done;
        public Act Act;
        public GameObject? Other;
        /// <summary>
        /// Stays NaN unless a draw returns a value, so the test can tell that a refused draw threw
        /// before the assignment.
        /// </summary>
        public float Drawn = float.NaN;
        public GameObject StepGroup => GameObject;

        protected internal override void Update()
        {
            if (!Planted || Done) return;
            // True means the step is put off to the stepping thread; Done must still be false
            // then, or the later call would skip the act.
            if (Serially && StepSerially()) return;
            // Set before the act, because a throwing act would otherwise repeat on the next frames
            // and log more than one exception.
            Done = true;
            switch (Act)
            {
                case Act.DrawRandom: Drawn = GameRandom.Value; break;
                case Act.CreateObject: Runtime!.Scenes.ActiveScene.CreateObject("made in a step"); break;
                case Act.CopyObject: GameObject.Instantiate(Other!); break;
                case Act.DestroyObject: GameObject.Destroy(Other!); break;
                case Act.ChangeAnotherGroup: StepRules.RefuseForeignInParallelPass(Other!, "changes"); break;
            }
        }
    }

    private static (Logger Log, PlantedStep Planted) Run(Act act, bool serially)
    {
        var host = new HeadlessHost(5);
        host.Runtime.AddModule(new PhysicsWorld(new PhysicsSettings { Multithreaded = true, Deterministic = true }));
        host.Runtime.MakeCurrent();
        PlantedStep? planted = null;
        var steps = new List<PlantedStep>();
        for (int i = 0; i < 64; i++) steps.Add(new GameObject("stepper " + i).AddComponent<PlantedStep>());
        // Indexes 37 and 3 reappear as 'stepper 37' and 'stepper 3' in the expected messages.
        planted = steps[37];
        planted.Planted = true;
        planted.Serially = serially;
        planted.Act = act;
        planted.Other = steps[3].GameObject;
        host.RunFrames(3);
        return (host.Runtime.Log, planted);
    }

    [Theory]
    [InlineData(Act.DrawRandom, "draws from the game's random source")]
    [InlineData(Act.CreateObject, "creates objects")]
    [InlineData(Act.CopyObject, "creates objects")]
    [InlineData(Act.DestroyObject, "destroys objects")]
    [InlineData(Act.ChangeAnotherGroup, "changes 'stepper 3'")]
    public void A_forbidden_act_inside_a_parallel_step_fails_naming_the_component_and_runs_after_the_pass_when_asked(Act act, string said)
    {
        Assert.True(DevelopmentChecks.Enabled, "the development checks are off: run the tests through dotnet test (the run settings set " + DevelopmentChecks.VARIABLE + "=1)");

        var (log, planted) = Run(act, serially: false);
        var error = Assert.Single(log.Entries, e => e.FromException);
        Assert.Contains("PlantedStep on 'stepper 37' " + said + " inside a parallel pass", error.Message);
        Assert.True(float.IsNaN(planted.Drawn));

        var (cleanLog, done) = Run(act, serially: true);
        Assert.DoesNotContain(cleanLog.Entries, e => e.FromException);
        // A clean log alone would also pass if the act had never been reached.
        Assert.True(done.Done);
    }
}
