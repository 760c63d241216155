using System.Collections;

namespace Brawlfield.Engine.Tests.Core;

/// <summary>Runs a routine body given by the test.</summary>
public sealed class RoutineRunner : Component
{
    public Func<IEnumerator>? Body;
    public Routine? Running;
    protected internal override void Start() { if (Body != null) Running = StartRoutine(Body()); }
}
