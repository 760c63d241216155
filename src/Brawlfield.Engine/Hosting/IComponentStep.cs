namespace Brawlfield.Engine;

/// <summary>
/// One kind of component step, as a struct type argument of <see cref="StepList.Run{TStep}"/>: the
/// pass is compiled once per step kind, so its loop makes a direct call instead of a delegate call.
/// </summary>
internal interface IComponentStep
{
    /// <summary>Names the step in the log when it throws ("frame step", ...).</summary>
    string Name { get; }
    void Invoke(Component c);
}
