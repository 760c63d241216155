using Brawlfield.Engine;

namespace Brawlfield.Menus;

/// <summary>The preview of the chosen map number: shows its preview object before the first frame.</summary>
public sealed class DisplaySelectedMap : Component
{
    public GameObject[] maps = Array.Empty<GameObject>();

    protected override void Start()
    {
        int i = MapSelector.mapNr - 1;
        if ((uint)i < (uint)maps.Length) maps[i].SetActive(true);
    }
}
