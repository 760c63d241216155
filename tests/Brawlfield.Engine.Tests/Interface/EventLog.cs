/*
 * Writes pointer events as "name:event" lines to one static list, so a test can check the order of
 * events across several objects.
 */
namespace Brawlfield.Engine.Tests;

/// <summary>Logs every pointer event it gets, by name.</summary>
internal sealed class EventLog : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>
    /// Shared by all instances and not emptied here: a test must clear it first and must not run
    /// beside another that uses it.
    /// </summary>
    public static readonly List<string> Shared = new();
    private void Add(string what) => Shared.Add($"{Name}:{what}");
    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) => Add("up");
    public void OnPointerClick(PointerEventData e) => Add("click");
    public void OnBeginDrag(PointerEventData e) => Add("begindrag");
    public void OnDrag(PointerEventData e) => Add("drag");
    public void OnEndDrag(PointerEventData e) => Add("enddrag");
    public void OnDrop(PointerEventData e) => Add("drop");
}
