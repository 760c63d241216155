using System.Numerics;
using Raylib_cs;

namespace Brawlfield.Engine;

/// <summary>
/// A line through points given within its rectangle (0 to 1 across, 0 to 1 up): a chart's series.
/// Its thickness is in canvas units, scaled with the canvas like text.
/// </summary>
public sealed class UiPolyline : Component, IUiElement
{
    public readonly List<Vector2> Points = new();
    public Color Color = Color.White;
    public float Thickness = 4f;

    bool IUiElement.IsRaycastTarget => false;

    void IUiElement.Draw(in UiFrame frame, Rect screen, float alpha)
    {
        if (Points.Count < 2) return;
        var colour = UiDraw.Rl(Color, alpha);
        float thick = MathF.Max(1f, Thickness * frame.ScaleFactor);
        Vector2 At(Vector2 p) => new(screen.X + Math.Clamp(p.X, 0f, 1f) * screen.Width, screen.YMax - Math.Clamp(p.Y, 0f, 1f) * screen.Height);
        var last = At(Points[0]);
        for (int i = 1; i < Points.Count; i++)
        {
            var next = At(Points[i]);
            Raylib.DrawLineEx(last, next, thick, colour);
            last = next;
        }
    }
}
