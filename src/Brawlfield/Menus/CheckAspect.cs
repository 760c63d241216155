using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Menus;

/// <summary>Moves its object (and, when orthographic, sizes its camera) by the window's aspect ratio.</summary>
public sealed class CheckAspect : Component
{
    public Vector3 StandardPos, otherPos, thirdPos, fourthPos;
    public bool ortographic;
    private Camera? _camera;

    protected override void Start() => _camera = GameObject.GetComponent<Camera>();

    /// <summary>The position for aspect ratio <paramref name="a"/> (width / height).</summary>
    public Vector3 PositionFor(float a) => a < 1.5f ? otherPos : a < 1.65f ? thirdPos : a < 1.7f ? fourthPos : StandardPos;

    protected override void Update()
    {
        if (Screen.Height <= 0) return;
        var p = PositionFor((float)Screen.Width / Screen.Height);
        if (GameObject.GetComponent<UiRect>() is { } rect) rect.AnchoredPosition = new Vector2(p.X, p.Y);
        else Transform.LocalPosition = p;
        if (ortographic && _camera != null) _camera.OrthographicSize = p.Z;
    }
}
