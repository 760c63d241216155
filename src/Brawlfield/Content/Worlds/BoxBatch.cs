using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Content.Worlds;

/// <summary>Many small coloured boxes merged into one mesh (a crowd, a pile of stones): one object and one draw instead of thousands.</summary>
public sealed class BoxBatch
{
    private readonly List<Vector3> _v = new(), _n = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();

    public int Count => _v.Count / 24;

    /// <summary>Adds a box; false (nothing added) once the mesh is full.</summary>
    public bool Add(Vector3 centre, Vector3 size, Quaternion rotation, Color colour)
    {
        if (_v.Count + 24 > 65535) return false;
        var h = size / 2;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        for (int a = 0; a < 3; a++)
            for (int s = -1; s <= 1; s += 2)
            {
                var n = axes[a] * s;
                var u = axes[(a + 1) % 3]; var w = axes[(a + 2) % 3];
                int b = _v.Count;
                for (int k = 0; k < 4; k++)
                {
                    float du = k is 0 or 3 ? -1 : 1, dw = k < 2 ? -1 : 1;
                    var local = (n + u * du + w * dw) * h;
                    _v.Add(centre + Vector3.Transform(local, rotation));
                    _n.Add(Vector3.Transform(n, rotation));
                    _c.Add(colour);
                }
                var f = Vector3.Cross(_v[b + 1] - _v[b], _v[b + 2] - _v[b]);
                // Outward winding: the face's cross product points along its normal.
                if (Vector3.Dot(f, _n[b]) > 0) _i.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
                else _i.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
            }
        return true;
    }

    public Mesh Build(string name)
    {
        var m = Mesh.FromVertices(_v.ToArray(), _i.ToArray(), _n.ToArray(), null, _c.ToArray());
        m.Name = name;
        return m;
    }
}
