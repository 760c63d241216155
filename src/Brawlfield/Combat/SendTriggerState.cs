using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Combat;

/// <summary>
/// The placement brush's overlap flag: set while something stays inside the brush's trigger volume
/// and the brush holds a unit to place (a <see cref="UnitHighlightTag"/> in its tree), cleared when
/// something leaves.
/// </summary>
public sealed class SendTriggerState : Component
{
    private bool mCurrentlyIntersecting;

    /// <summary>True while the brush overlaps something and holds a selected unit; reading it without one clears the flag.</summary>
    public bool Intersetcted
    {
        get
        {
            if (!HasSelectedUnit) mCurrentlyIntersecting = false;
            return mCurrentlyIntersecting;
        }
    }

    /// <summary>The brush's tree holds a <see cref="UnitHighlightTag"/> (inactive objects included).</summary>
    public bool HasSelectedUnit => GameObject.GetComponentInChildren<UnitHighlightTag>(includeInactive: true) != null;

    protected override void OnTriggerStay(Collider other) => mCurrentlyIntersecting = HasSelectedUnit;

    protected override void OnTriggerExit(Collider other) => mCurrentlyIntersecting = false;

    /// <summary>Clears the overlap flag.</summary>
    public void OnDeleteEvent() => mCurrentlyIntersecting = false;
}
