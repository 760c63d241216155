using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>Marks the thumbnail image inside unit buttons; sizes the image to its picture's own size.</summary>
public sealed class UnitThumbnailTAG : Component
{
    protected override void Start()
    {
        var image = GetComponent<Image>();
        var rect = GetComponent<UiRect>();
        if (image?.Sprite is { } sprite && rect != null) rect.SizeDelta = new Vector2(sprite.Width, sprite.Height);
    }
}
