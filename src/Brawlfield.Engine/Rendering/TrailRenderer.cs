using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>
/// A ribbon left behind by its moving node: points older than <see cref="Time"/> seconds (game time)
/// fade out; width and colour run from the start values at the node to the end values at the tail.
/// </summary>
public sealed class TrailRenderer : Component, IRegistered
{
    public float Time = 0.3f;
    public float StartWidth = 0.2f, EndWidth;
    public Color StartColor = Color.White, EndColor = new(1, 1, 1, 0);
    /// <summary>While false no new points are added; the existing ones still fade.</summary>
    public bool Emitting = true;
    /// <summary>A new point is added once the node moved this far from the last one.</summary>
    public float MinVertexDistance = 0.1f;
    public bool Additive;

    // Room for a shot's trail (about 15 points at 0.3 s); longer trails grow it.
    [NonCopied] private Vector3[] _points = new Vector3[16];
    [NonCopied] private double[] _times = new double[16];
    [NonCopied] private int _start, _count;
    [NonCopied] private int _registryIndex = -1;
    int IRegistered.RegistryIndex { get => _registryIndex; set => _registryIndex = value; }

    /// <summary>Number of stored points (the head at the node is added when drawn).</summary>
    public int PointCount => _count;

    public void Clear() { _start = 0; _count = 0; }

    internal Vector3 Point(int i) => _points[(_start + i) % _points.Length];
    internal double PointTime(int i) => _times[(_start + i) % _times.Length];
    internal double Now => Runtime?.Time.GameSeconds ?? 0;

    protected internal override void OnEnable() { RenderWorld.For(Runtime).Trails.Add(this); Clear(); }
    protected internal override void OnDisable() => RenderWorld.For(Runtime).Trails.Remove(this);

    protected internal override void LateUpdate()
    {
        double now = Now;
        while (_count > 0 && now - PointTime(0) > Time) { _start = (_start + 1) % _points.Length; _count--; }
        if (!Emitting) return;
        var p = Transform.Position;
        if (_count > 0 && Vector3.DistanceSquared(Point(_count - 1), p) < MinVertexDistance * MinVertexDistance) return;
        if (_count == _points.Length) Grow();
        int w = (_start + _count) % _points.Length;
        _points[w] = p; _times[w] = now; _count++;
    }

    private void Grow()
    {
        var np = new Vector3[_points.Length * 2]; var nt = new double[_points.Length * 2];
        for (int i = 0; i < _count; i++) { np[i] = Point(i); nt[i] = PointTime(i); }
        _points = np; _times = nt; _start = 0;
    }
}
