using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>Loads unit templates by their path under "Units/".</summary>
public sealed class UnitLoaderHandler : Component
{
    public const string UNIT_PATH_STRING = "Units/";
    /// <summary>The current runtime's loader, or null.</summary>
    public static UnitLoaderHandler? Instance => GameState.Instance<UnitLoaderHandler>();

    protected override void Awake()
    {
        if (!GameState.Claim(this)) Destroy(this);
    }

    public GameObject? LoadUnitByPath(string unitPath)
    {
        var go = Resources.Load(UNIT_PATH_STRING + unitPath);
        Log.Info("Loaded Unit: " + UNIT_PATH_STRING + unitPath);
        return go;
    }
}

/// <summary>A placeholder in a formation template: where and how a soldier of a given kind stands.</summary>
public sealed class UnitReplacer : Component
{
    /// <summary>The template path relative to "Units/" (folder, "/", name).</summary>
    public string unitPath = "";

    protected override void Awake() => unitPath = Normalize(unitPath);

    /// <summary>A path containing an underscore anywhere loses its first character (the leading-underscore marker).</summary>
    public static string Normalize(string path) => path.Contains('_') ? path[1..] : path;
}
