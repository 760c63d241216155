using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>
/// Lets its picture be dragged: a floating copy ("icon") follows the pointer while the drag lasts and
/// lets the pointer through to whatever is below it (a <see cref="DropImage"/>).
/// </summary>
public sealed class DragImage : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool dragOnSurfaces = true;
    [NonCopied] private readonly Dictionary<int, GameObject> m_DraggingIcons = new();
    [NonCopied] private readonly Dictionary<int, UiRect> m_DraggingPlanes = new();

    /// <summary>The component on <paramref name="go"/>, else on its nearest ancestor that has one.</summary>
    public static T? FindInParents<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<T>() is { } c) return c;
        return null;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        var canvas = FindInParents<Canvas>(GameObject);
        if (canvas == null) return;
        var icon = new GameObject("icon", canvas.Transform);
        icon.Transform.SetAsLastSibling();
        var rect = icon.AddComponent<UiRect>();
        var image = icon.AddComponent<Image>();
        var mine = GetComponent<Image>();
        image.Sprite = mine?.Sprite;
        image.Color = mine?.Color ?? Color.White;
        image.RaycastTarget = false;
        var own = GetComponent<UiRect>();
        rect.SizeDelta = mine?.Sprite is { } sprite ? new Vector2(sprite.Width, sprite.Height) : own?.SizeDelta ?? new Vector2(100, 100);
        icon.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        m_DraggingIcons[e.PointerId] = icon;
        m_DraggingPlanes[e.PointerId] = dragOnSurfaces && own != null ? own : canvas.GetComponent<UiRect>() ?? rect;
        SetDraggedPosition(e, canvas);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!m_DraggingIcons.ContainsKey(e.PointerId)) return;
        SetDraggedPosition(e, FindInParents<Canvas>(GameObject));
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (m_DraggingIcons.Remove(e.PointerId, out var icon) && icon.IsAlive()) Destroy(icon);
        m_DraggingPlanes.Remove(e.PointerId);
    }

    /// <summary>Puts the icon under the pointer (in the canvas's units: pixels over its scale, y up).</summary>
    private void SetDraggedPosition(PointerEventData e, Canvas? canvas)
    {
        if (canvas == null || !m_DraggingIcons.TryGetValue(e.PointerId, out var icon)) return;
        if (dragOnSurfaces && e.PointerEnter?.GetComponent<UiRect>() is { } surface) m_DraggingPlanes[e.PointerId] = surface;
        var rect = icon.GetComponent<UiRect>()!;
        float sf = canvas.ScaleFactor;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(e.Position.X / sf, (Screen.Height - e.Position.Y) / sf);
    }
}
