/*
 * Swaps the battle's buttons for the build screen's when its object is enabled, and back when it
 * is disabled, raising the "Start" and "Stop" events as it does. Awake claims the per-runtime slot
 * behind instance, and a copy that fails to claim it destroys itself.
 */
using Brawlfield.Building;
using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Menus;

/// <summary>Buttons of the build screen shown only while building; tells the field when building starts and stops.</summary>
public sealed class ChangeIcon : Component
{
    public static ChangeIcon? instance => GameState.Instance<ChangeIcon>();
    public GameObject? rollbackBtn, resetCam, selectMapsBtn, redClear, blueClear;
    public ClassBtn[] classCharacter = Array.Empty<ClassBtn>();

    protected override void Awake() { if (!GameState.Claim(this)) Destroy(this); }
    protected override void OnDestroy() => GameState.Release(this);

    protected override void OnEnable()
    {
        EventManager.TriggerEvent("Start");
        rollbackBtn?.SetActive(false); resetCam?.SetActive(false);
        redClear?.SetActive(true); blueClear?.SetActive(true); selectMapsBtn?.SetActive(true);
    }

    /// <summary>
    /// Mirrors OnEnable, so a button added to one must be added to the other or it keeps its last
    /// state.
    /// </summary>
    protected override void OnDisable()
    {
        rollbackBtn?.SetActive(true); resetCam?.SetActive(true);
        redClear?.SetActive(false); blueClear?.SetActive(false); selectMapsBtn?.SetActive(false);
        EventManager.TriggerEvent("Stop");
    }

    public void SelectClass(string name, bool value)
    {
        GameObject.FindObjectOfType<PlacementMenu>()?.ChoosenClass("viking");
        if (classCharacter.Length > 0 && classCharacter[0].toggle != null) classCharacter[0].toggle!.IsOn = true;
    }

    /// <summary>
    /// Reads the toggles as they stand and passes on the name of each one that is on, in array
    /// order.
    /// </summary>
    public void RefreshChooseCharacter()
    {
        var menu = GameObject.FindObjectOfType<PlacementMenu>();
        foreach (var c in classCharacter) if (c.toggle?.IsOn == true) menu?.ChoosenClass(c.nameClass);
    }
}
