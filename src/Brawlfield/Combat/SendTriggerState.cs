using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Combat;

/// <summary>
/// The placement brush's overlap reporter: set while a collider stays in the brush's trigger volume
/// and the brush holds a selected unit (a <see cref="UnitHighlightTag"/> in its tree).
/// </summary>
public sealed class SendTriggerState : Component
{
    private bool mCurrentlyIntersecting;
    // The colliders inside the volume: the flag clears only when the last one has left, so a row of
    // touching soldiers never reads as free because one of them left the volume this step.
    [NonCopied] private readonly HashSet<Collider> _inside = new();

    /// <summary>True while the brush overlaps something and holds a selected unit; reading it without one clears it.</summary>
    public bool Intersetcted
    {
        get
        {
            if (!HasSelectedUnit) mCurrentlyIntersecting = false;
            return mCurrentlyIntersecting;
        }
    }

    public bool HasSelectedUnit => GameObject.GetComponentInChildren<UnitHighlightTag>(includeInactive: true) != null;

    /// <summary>Clears the overlap flag.</summary>
    public void OnDeleteEvent()
    {
        mCurrentlyIntersecting = false;
        _inside.Clear();
    }

    protected override void OnTriggerEnter(Collider other) => OnTriggerStay(other);

    protected override void OnTriggerStay(Collider other)
    {
        _inside.Add(other);
        mCurrentlyIntersecting = HasSelectedUnit;
    }

    protected override void OnTriggerExit(Collider other)
    {
        _inside.Remove(other);
        _inside.RemoveWhere(static c => !c.IsAlive() || !c.IsActiveAndEnabled);
        if (_inside.Count == 0) mCurrentlyIntersecting = false;
    }
}
