using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Menus;

namespace Brawlfield.Campaign;

/// <summary>
/// Loads and unloads worlds, assembles campaign levels (world, enemy formation, budget) and turns
/// formation templates into enemy records. One instance per game.
/// </summary>
public sealed class LevelLoaderHandler : Component
{
    public const string WORLDS_PATH_STRING = "Levels/";
    public const string FORMATIONS_PATH_STRING = "Levels/Formations/";

    /// <summary>One campaign level: its world and the money the player may spend.</summary>
    public sealed class LevelClass
    {
        public string WorldName = "";
        public int Budget;

        public LevelClass() { }
        public LevelClass(string worldName, int budget) { WorldName = worldName; Budget = budget; }
    }

    /// <summary>The world currently in the scene.</summary>
    public sealed class LevelWrapper
    {
        public GameObject? levelObject;
        /// <summary>1-based position of the world's name in <see cref="WorldNames"/>; 0 when not listed.</summary>
        public int levelIndex;
    }

    public string[] WorldNames = { "Construction Site", "Death Valley", "Mars", "North Pole", "Sand And Oasis" };
    /// <summary>The campaign, level 0 first (filled by the scene).</summary>
    public List<LevelClass> CampaignLevels = new();

    private LevelWrapper? mCurrentLoadedLevelObject;
    private int _currentlyLoadedLevel;

    /// <summary>The current game's level loader, or null.</summary>
    public static LevelLoaderHandler? Instance => GameState.Instance<LevelLoaderHandler>();

    /// <summary>The index of the level last selected (or of the level entry of a world loaded by name).</summary>
    public int CurrentlyLoadedLevel => _currentlyLoadedLevel;
    /// <summary>The world placed now, or null.</summary>
    public GameObject? CurrentWorld => mCurrentLoadedLevelObject?.levelObject;

    protected override void Awake()
    {
        if (!GameState.Claim(this)) Destroy(this);
    }

    protected override void OnDestroy() => GameState.Release(this);

    /// <summary>Unloads the current world and loads level <paramref name="index"/>: its world, its enemy formation and its budget.</summary>
    public void LoadCampaignLevel(int index)
    {
        DestroyCurrentLoadedLevel();
        var level = LoadLevelClassByIndex(index);
        LoadWorld(level.WorldName);
        var placeholders = LoadUnitFormation(_currentlyLoadedLevel + 1);
        var enemies = ReplaceUnits(placeholders, strip: true);
        EnemyFormationHandoff.SetEnemyFormation(enemies, level.Budget);
        Analytics.LogEvent("Started Level", new Dictionary<string, object> { ["Index"] = index, ["World Name"] = level.WorldName });
    }

    /// <summary>Goes on to the next campaign level (the end screen stops the campaign before the last one is passed).</summary>
    public void NextLevel()
    {
        _currentlyLoadedLevel += 1;
        LoadCampaignLevel(_currentlyLoadedLevel);
    }

    public LevelClass LoadLevelClassByIndex(int index)
    {
        var level = CampaignLevels[index];
        _currentlyLoadedLevel = index;
        return level;
    }

    /// <summary>Places the world template at the origin and makes it the current world (a previous world is not destroyed here).</summary>
    public GameObject LoadWorld(string name)
    {
        var template = Resources.Load(WORLDS_PATH_STRING + name)
            ?? throw new InvalidOperationException("No world template is registered at '" + WORLDS_PATH_STRING + name + "'.");
        var copy = Instantiate(template, Vector3.Zero, Quaternion.Identity);
        mCurrentLoadedLevelObject = new LevelWrapper { levelObject = copy, levelIndex = FindIndex(name) };
        return copy;
    }

    /// <summary>Loads the world if a campaign level uses it (the first such level becomes current); otherwise does nothing.</summary>
    public void LoadWorldByName(string name)
    {
        for (int i = 0; i < CampaignLevels.Count; i++)
        {
            if (!string.Equals(CampaignLevels[i].WorldName, name, StringComparison.Ordinal)) continue;
            _currentlyLoadedLevel = i;
            LoadWorld(name);
            return;
        }
    }

    /// <summary>Loads the world named at the drop-down's index (an index beyond the list is an error).</summary>
    public void LoadRandomWorld() => LoadWorld(WorldNames[LevelDropdown.LoadedLevel]);

    /// <summary>Places formation template <paramref name="number"/> and returns its placeholders, detached, in depth-first order; the rest of the copy is destroyed.</summary>
    public UnitReplacer[] LoadUnitFormation(int number)
    {
        var path = FORMATIONS_PATH_STRING + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var template = Resources.Load(path) ?? throw new InvalidOperationException("No formation template is registered at '" + path + "'.");
        var copy = Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var placeholders = copy.GetComponentsInChildren<UnitReplacer>().ToArray();
        foreach (var p in placeholders) p.Transform.SetParent(null, keepWorldPose: true);
        GameObject.DestroyImmediate(copy);
        return placeholders;
    }

    /// <summary>Creates one soldier per placeholder (a display copy when <paramref name="strip"/>) and its team-2 record; the placeholders are destroyed.</summary>
    public List<Unit> ReplaceUnits(UnitReplacer[] placeholders, bool strip)
    {
        var loader = UnitLoaderHandler.Instance ?? throw new InvalidOperationException("The scene has no unit loader.");
        var units = new List<Unit>(placeholders.Length);
        foreach (var placeholder in placeholders)
        {
            var unitPath = placeholder.unitPath;
            var at = placeholder.Transform.Position;
            var facing = placeholder.Transform.Rotation;
            var template = loader.LoadUnitByPath(unitPath)
                ?? throw new InvalidOperationException("No unit template is registered at '" + UnitLoaderHandler.UNIT_PATH_STRING + unitPath + "'.");
            var copy = Instantiate(template, at, facing);
            if (strip) StripUnit(copy);
            Destroy(placeholder.GameObject);
            units.Add(new Unit(copy, UnitLoaderHandler.UNIT_PATH_STRING + unitPath, 2));
        }
        return units;
    }

    /// <summary>
    /// Makes a soldier an inert display copy: its collision shapes move to layer 2 (ignored by ray
    /// casts), its game components stop, its joints and then its bodies are removed.
    /// </summary>
    public static void StripUnit(GameObject unit)
    {
        foreach (var c in unit.GetComponentsInChildren<Collider>()) c.GameObject.Layer = IGNORE_RAYCAST_LAYER;
        foreach (var c in unit.GetComponentsInChildren<Component>())
            if (c.GetType().Assembly != typeof(Component).Assembly) c.Enabled = false;
        foreach (var j in unit.GetComponentsInChildren<FixedJoint>()) GameObject.DestroyImmediate(j);
        foreach (var j in unit.GetComponentsInChildren<HingeJoint>()) GameObject.DestroyImmediate(j);
        foreach (var j in unit.GetComponentsInChildren<CharacterJoint>()) GameObject.DestroyImmediate(j);
        foreach (var j in unit.GetComponentsInChildren<ConfigurableJoint>()) GameObject.DestroyImmediate(j);
        foreach (var b in unit.GetComponentsInChildren<Rigidbody>()) GameObject.DestroyImmediate(b);
    }

    /// <summary>The layer ray casts ignore.</summary>
    public const int IGNORE_RAYCAST_LAYER = 2;

    public int FindIndex(string name)
    {
        for (int i = 0; i < WorldNames.Length; i++)
            if (string.Equals(WorldNames[i], name, StringComparison.Ordinal)) return i + 1;
        return 0;
    }

    /// <summary>Destroys the current world and forgets it; nothing happens when no world is loaded.</summary>
    public void DestroyCurrentLoadedLevel()
    {
        if (mCurrentLoadedLevelObject == null) return;
        if (mCurrentLoadedLevelObject.levelObject.IsAlive()) Destroy(mCurrentLoadedLevelObject.levelObject);
        mCurrentLoadedLevelObject = null;
    }

    /// <summary>The current world's <see cref="LevelWrapper.levelIndex"/>, or -1 when none is loaded.</summary>
    public int CurrentLoadedLevelIndex() => mCurrentLoadedLevelObject?.levelIndex ?? -1;
}
