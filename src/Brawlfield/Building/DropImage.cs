using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>A drop target for <see cref="DragImage"/>s: its frame lights up while one hovers, and it shows the dropped picture.</summary>
public sealed class DropImage : Component, IDropHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Image? containerImage;
    public Image? receivingImage;
    public Color normalColor = Color.White;
    public Color highlightColor = new(1f, 0.92f, 0.016f);
    /// <summary>The picture dropped last (shown instead of the receiving image's own sprite).</summary>
    public Texture? overrideSprite;
    [NonCopied] private Texture? _ownSprite;
    [NonCopied] private bool _haveOwn;

    protected override void OnEnable() { if (containerImage != null) normalColor = containerImage.Color; }

    private static Texture? DraggedSprite(PointerEventData e)
    {
        var dragged = e.PointerDrag;
        if (dragged == null || dragged.GetComponent<DragImage>() == null) return null;
        return dragged.GetComponent<Image>()?.Sprite;
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (containerImage != null && DraggedSprite(e) != null) containerImage.Color = highlightColor;
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (containerImage != null) containerImage.Color = normalColor;
    }

    public void OnDrop(PointerEventData e)
    {
        if (containerImage != null) containerImage.Color = normalColor;
        if (receivingImage == null || DraggedSprite(e) is not { } sprite) return;
        if (!_haveOwn) { _ownSprite = receivingImage.Sprite; _haveOwn = true; }
        overrideSprite = sprite;
        receivingImage.Sprite = sprite;
    }

    /// <summary>The receiving image's own picture, kept while a dropped one is shown.</summary>
    public Texture? OwnSprite => _haveOwn ? _ownSprite : receivingImage?.Sprite;
}
