/*
 * Places the children again in every LateUpdate, so added children or a resized rectangle need no
 * call.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Menus;

/// <summary>Lays its children out in rows of three, centred, from the top of its rectangle.</summary>
public sealed class LevelGrid : Component
{
    public int columns = 3;
    public Vector2 cell = new(500, 400);

    protected override void LateUpdate()
    {
        int n = Transform.ChildCount;
        int rows = (n + columns - 1) / columns;
        // Cells shrink to fit a narrow rectangle.
        var local = GameObject.GetComponent<UiRect>()?.LocalRect;
        var area = local is { } l ? new Vector2(l.Width, l.Height) : new Vector2(cell.X * columns, cell.Y * rows);
        // One factor serves both axes and never exceeds 1; Max(1, rows) avoids dividing by zero
        // when there are no children.
        float fit = MathF.Min(1f, MathF.Min(area.X / (cell.X * columns), area.Y / (cell.Y * MathF.Max(1, rows))));
        for (int i = 0; i < n; i++)
        {
            var r = Transform.GetChild(i).GameObject.GetComponent<UiRect>();
            if (r == null) continue;
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
            int row = i / columns, col = i % columns;
            // Offsets run from the centre: at fit 1, three columns of 500 give x = -500, 0, 500,
            // and two rows of 400 give y = 200, -200.
            r.AnchoredPosition = new Vector2((col - (columns - 1) * 0.5f) * cell.X * fit, ((rows - 1) * 0.5f - row) * cell.Y * fit);
            r.Transform.LocalScale = new Vector3(fit, fit, 1f);
        }
    }
}
