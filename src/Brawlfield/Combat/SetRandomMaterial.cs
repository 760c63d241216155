using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>Before its first frame gives its object's renderer one of <see cref="mats"/>, chosen at random.</summary>
public sealed class SetRandomMaterial : Component
{
    public List<Material> mats = new();

    protected override void Start()
    {
        if (mats.Count == 0) return;
        var m = mats[GameRandom.Range(0, mats.Count)];
        var mr = GetComponent<MeshRenderer>();
        if (mr != null) { mr.Material = m; return; }
        var sr = GetComponent<SkinnedRenderer>();
        if (sr != null) sr.Material = m;
    }
}
