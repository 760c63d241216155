using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>Scales its body's linear drag with the time scale, so slow motion does not slow a thrown prop twice.</summary>
public sealed class DragFixer : Component
{
    public Rigidbody? rig;
    public float startDrag;

    protected override void Start()
    {
        rig = GetComponent<Rigidbody>();
        startDrag = rig?.Drag ?? 0f;
    }

    protected override void Update()
    {
        if (rig != null) rig.Drag = startDrag * Time.TimeScale;
    }
}
