using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Menus;

namespace Brawlfield.Campaign;

/// <summary>Pictures of the worlds rendered from their templates, one per world, made on first request.</summary>
public sealed class WorldPictures
{
    private readonly Dictionary<string, Texture?> _pictures = new(StringComparer.Ordinal);

    public static readonly SnapshotOptions View = new()
    {
        ViewDirection = Vector3.Normalize(new Vector3(0.35f, -0.55f, 1f)), FieldOfView = 40f, Padding = 0.42f,
        Background = new Color(0.55f, 0.72f, 0.92f),
    };

    /// <summary>The picture of <paramref name="world"/>, or null until it is rendered (without a window, never).</summary>
    public Texture? Get(Component asker, string world)
    {
        if (_pictures.TryGetValue(world, out var pic)) return pic;
        _pictures[world] = null;
        var render = asker.Runtime?.GetModule<RenderModule>();
        var template = Resources.Load(LevelLoaderHandler.WORLDS_PATH_STRING + world);
        if (render != null && template != null)
            render.RequestSnapshot(template, 480, 300, p =>
            {
                _pictures[world] = p;
                if (asker.IsAlive() && asker is LevelMenuController menu) menu.CheckUnlockLevel();
            }, View);
        return null;
    }
}
