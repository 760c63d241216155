using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>
/// Passing armies around on the build screen: SHARE copies the army as a share code to the
/// clipboard, PASTE loads a code from it, and a <c>.json</c> army file (a layout, a saved army or a
/// battle record) dropped onto the window loads like LOAD. Every way in is checked as LOAD checks a
/// file before anything on the field changes, so a bad code or file is a message and the army stays.
/// </summary>
public sealed class ArmyShare : Component
{
    public PlacementMenu? menu;

    private Builder? Builder => menu?.builder;

    /// <summary>Copies the army as a share code.</summary>
    public void Share()
    {
        var builder = Builder;
        if (builder == null || builder.TotalUnits == 0) { Say("There is no army to share yet."); return; }
        var code = ShareCode.Encode(builder.CurrentUnitLayout);
        Input.ClipboardText = code;
        Say($"Army code copied ({builder.TotalUnits} soldiers, {code.Length} characters): paste it into a message.");
    }

    /// <summary>Loads the share code on the clipboard.</summary>
    public void Paste()
    {
        var text = Input.ClipboardText.Trim();
        if (text.Length == 0) { Say("The clipboard holds no army code: copy one first."); return; }
        try
        {
            // The same checks as a file: every kind known here, every soldier on the field.
            var layout = LayoutFile.Parse(LayoutFile.ToJson(ShareCode.Decode(text)), Runtime!.Templates, "army code");
            menu?.LoadArmyLayout(layout, "the army code");
        }
        catch (ShareCodeException e) { Say(e.Message); }
        catch (LayoutFileException e) { Say(e.Message); }
    }

    /// <summary>Loads a dropped army file.</summary>
    public void Drop(IReadOnlyList<string> files)
    {
        var sm = StartManager.Instance;
        if (sm != null && sm.Playing) return;
        if (files.Count != 1) { Say("Drop one army file at a time."); return; }
        var file = files[0];
        if (!file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            Say($"\"{Path.GetFileName(file)}\" is not an army file: drop a .json layout or saved army.");
            return;
        }
        try
        {
            var layout = LayoutFile.Load(file, Runtime!.Templates);
            menu?.LoadArmyLayout(layout, Path.GetFileNameWithoutExtension(file));
        }
        catch (LayoutFileException e) { Say(e.Message); }
    }

    protected override void Update()
    {
        var dropped = Input.DroppedFiles;
        if (dropped.Count > 0) Drop(dropped);
    }

    private void Say(string message) => menu?.ShowMessage(message);
}
