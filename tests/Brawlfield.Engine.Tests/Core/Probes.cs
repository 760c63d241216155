/*
 * Helper components for the engine tests. Probe writes its lifecycle calls to a journal that
 * several probes can share, Wiring and Settings offer fields of many kinds for copying, and
 * RoutineRunner starts a coroutine from a delegate. They hold no assertions: a test fills the
 * public fields, runs frames or makes a copy, then reads the fields back.
 */
using System.Collections;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.Core;

/// <summary>Records every lifecycle step it receives into a shared journal.</summary>
public sealed class Probe : Component
{
    public List<string>? Journal;
    public string Label = "";
    public bool ThrowInUpdate;

    private void Note(string step) => Journal?.Add(Label + ":" + step);
    protected internal override void Awake() => Note("awake");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void Start() => Note("start");
    protected internal override void Update()
    {
        Note("update");
        // Thrown after the note, so a failing update still appears in the journal.
        if (ThrowInUpdate) throw new InvalidOperationException("boom");
    }
    protected internal override void LateUpdate() => Note("late");
    protected internal override void FixedUpdate() => Note("fixed");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");
}

/// <summary>A component with references of every shape the copier handles.</summary>
public sealed class Wiring : Component
{
    public Transform? Target;
    public GameObject? Other;
    public Wiring? Peer;
    public List<Transform> Points = new();
    /// <summary>
    /// System.Array is written out because the field's own name hides the type inside this class.
    /// </summary>
    public Transform[] Array = System.Array.Empty<Transform>();
    public List<float> Numbers = new();
    public int[] Counts = System.Array.Empty<int>();
    public readonly List<int> ReadOnlyList = new();
    public object? Anything;
    public Settings Config = new();
    public string Text = "";
    public Action? Callback;
    public int Hits;
    public void Hit() => Hits++;
}

/// <summary>
/// Not a component, yet it holds a Transform in Aim, so a copied Config has a scene reference
/// inside it as well.
/// </summary>
[CopyByValue]
public sealed class Settings
{
    public float Speed = 1;
    public Transform? Aim;
}

/// <summary>Runs a routine body given by the test.</summary>
public sealed class RoutineRunner : Component
{
    public Func<IEnumerator>? Body;
    public Routine? Running;
    /// <summary>
    /// Body is read once, at Start, so it must be set before the first frame.
    /// </summary>
    protected internal override void Start() { if (Body != null) Running = StartRoutine(Body()); }
}
