using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>
/// Places the active children with a <see cref="UiRect"/> side by side, centred in this rectangle,
/// <see cref="spacing"/> canvas units apart (each keeps its own size); runs before every interface layout.
/// </summary>
public sealed class RowLayout : Component
{
    public float spacing = 10f;

    protected internal override void LateUpdate() => Arrange();

    public void Arrange()
    {
        float total = 0; int n = 0;
        foreach (var c in Transform.Children)
        {
            if (!c.GameObject.ActiveSelf || c.GameObject.GetComponent<UiRect>() is not { } r) continue;
            total += r.SizeDelta.X; n++;
        }
        if (n == 0) return;
        total += spacing * (n - 1);
        float x = -total / 2;
        foreach (var c in Transform.Children)
        {
            if (!c.GameObject.ActiveSelf || c.GameObject.GetComponent<UiRect>() is not { } r) continue;
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
            r.Pivot = new Vector2(0, 0.5f);
            r.AnchoredPosition = new Vector2(x, 0);
            x += r.SizeDelta.X + spacing;
        }
    }
}
