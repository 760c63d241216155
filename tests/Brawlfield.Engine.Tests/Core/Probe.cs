/*
 * A component that turns lifecycle callbacks into "label:step" lines, so a test can compare the
 * order of calls across several objects that share one Journal list. With no journal set, steps
 * are dropped silently.
 */
using System.Collections;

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
        // The step is noted before the throw, so the journal shows that the failing update ran.
        if (ThrowInUpdate) throw new InvalidOperationException("boom");
    }
    protected internal override void LateUpdate() => Note("late");
    protected internal override void FixedUpdate() => Note("fixed");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");
}
