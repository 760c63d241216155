using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>What an interface event handler learns about the pointer. Positions are pixels from the top-left corner.</summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse, otherwise the finger id.</summary>
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame in pixels (down is positive, as on the screen).</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The topmost interface object under the pointer, if any.</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object that received the press.</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object being dragged.</summary>
    public GameObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Wheel notches for scroll events.</summary>
    public float ScrollDelta { get; internal set; }
    /// <summary>Set by a handler to tell the sender it dealt with the event.</summary>
    public bool Used { get; set; }

    internal GameObject? RawPress;
    internal bool EligibleForClick;
    internal bool Pressed;
    internal readonly List<GameObject> Hovered = new();
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>The selected item was confirmed from the keyboard (Enter).</summary>
public interface ISubmitHandler { void OnSubmit(); }
