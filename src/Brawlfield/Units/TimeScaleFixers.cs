using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>
/// The grip and drawing fixers of one runtime. They depend only on the time scale, so instead of a
/// frame step per body (thousands in a big battle) one driver applies them all when the scale
/// changes, and each fixer applies itself when it joins.
/// </summary>
public sealed class TimeScaleFixers
{
    private readonly HashSet<JointFixer> _grips = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<InterpolateFixer> _bodies = new(ReferenceEqualityComparer.Instance);
    private TimeScaleFixerDriver? _driver;
    private float _applied = float.NaN;

    internal static void Join(JointFixer f)
    {
        if (f.Runtime is not { } rt) return;
        var set = rt.Local<TimeScaleFixers>();
        set._grips.Add(f);
        set.EnsureDriver();
        f.Apply(rt.Time.TimeScale);
    }

    internal static void Join(InterpolateFixer f)
    {
        if (f.Runtime is not { } rt) return;
        var set = rt.Local<TimeScaleFixers>();
        set._bodies.Add(f);
        set.EnsureDriver();
        f.Apply(rt.Time.TimeScale);
    }

    internal static void Leave(JointFixer f) => f.Runtime?.Locals.Peek<TimeScaleFixers>()?._grips.Remove(f);
    internal static void Leave(InterpolateFixer f) => f.Runtime?.Locals.Peek<TimeScaleFixers>()?._bodies.Remove(f);

    private void EnsureDriver()
    {
        if (_driver.IsAlive()) return;
        _driver = new GameObject("TimeScaleFixers").AddComponent<TimeScaleFixerDriver>();
        _driver.fixers = this;
    }

    /// <summary>Applies every fixer when the scale differs from the one last applied.</summary>
    internal void Refresh(float scale)
    {
        if (scale == _applied) return;
        _applied = scale;
        foreach (var g in _grips) g.Apply(scale);
        foreach (var b in _bodies) b.Apply(scale);
    }
}
