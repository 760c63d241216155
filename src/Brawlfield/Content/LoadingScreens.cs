/*
 * Builds the loading screens' object trees in code and wires them to the components that drive
 * them. Both public methods create a root in the scene, let Build add the canvas and widgets, then
 * attach a loader component and hand it the label, bar and pose pictures that Build returned. The
 * start-up screen stays active, while the in-game one gets hints, a higher sort order and is left
 * switched off.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Menus;

namespace Brawlfield.Content;

/// <summary>The two loading screens' panels: a dark backdrop, a pose picture, the bar with its percentage and (in game) a hint.</summary>
public static class LoadingScreens
{
    /// <summary>The hints of the in-game loading screen.</summary>
    public static readonly IReadOnlyList<string> Tips = Array.AsReadOnly(new[]
    {
        "Spearmen keep a charge at arm's length: put them in front of your axes.",
        "Shields soak up the first blows. Let them lead.",
        "A few strong fighters often beat a crowd of peasants, and sometimes not.",
        "Soldiers go for the nearest enemy, all but the thieves.",
        "Hold P to watch the fight in slow motion.",
        "Spend the whole budget: money left over wins nothing.",
        "Big fighters are slow to turn. Flank them.",
        "Every soldier is a ragdoll: a good shove is as good as a blow.",
    });

    /// <summary>The start-up scene's screen with its scene loader.</summary>
    public static SceneLoader BuildStartup(Scene scene)
    {
        var root = scene.CreateObject("Loading");
        var (label, bar, poses, _) = Build(root, withHint: false);
        var loader = root.AddComponent<SceneLoader>();
        loader.lbLoad = label; loader.progressBar = bar; loader.poses = poses;
        return loader;
    }

    /// <summary>The in-game loading panel (hidden until a caller shows it and starts a run).</summary>
    public static LoadingInGame BuildInGame(Scene scene)
    {
        var root = scene.CreateObject("LoadingPanel");
        var (label, bar, poses, hint) = Build(root, withHint: true);
        // Must follow Build, which adds the canvas and sets its order to 800; 900 puts this panel
        // above a screen left at that value.
        root.GetComponent<Canvas>()!.SortOrder = 900;
        var screen = root.AddComponent<LoadingInGame>();
        screen.lbLoad = label; screen.progressBar = bar; screen.poses = poses;
        // ToArray gives the screen its own array, so a change to it can't reach the shared Tips.
        screen.tips = Tips.ToArray(); screen.tipsText = hint;
        // Switched off last, once every field is filled, so whoever activates the panel finds it
        // fully wired.
        root.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Lays out what both screens share and returns the parts that change while loading. Hint is
    /// null unless withHint is true, so only the in-game caller may count on it. The root must not
    /// have a canvas yet, as one is added here.
    /// </summary>
    private static (Text Label, Image Bar, GameObject[] Poses, Text? Hint) Build(GameObject root, bool withHint)
    {
        root.AddComponent<Canvas>().SortOrder = 800;
        var backdrop = Child(root, "Backdrop").Stretch();
        backdrop.GameObject.AddComponent<Image>().Color = new Color(0.09f, 0.10f, 0.14f);

        var title = Child(root, "Title").Place(new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(2000, 200), new Vector2(0.5f, 1f));
        var titleText = title.GameObject.AddComponent<Text>();
        titleText.Value = "BRAWLFIELD"; titleText.FontSize = 150; titleText.Bold = true; titleText.Alignment = TextAlign.MiddleCenter;
        titleText.Color = new Color(1f, 0.84f, 0.35f); titleText.Outline = 6;

        var pictures = PosePictures.All;
        // One object per picture, in the order of PosePictures.All. They share the same spot and
        // all are left active here, so choosing which one shows is up to the component that
        // receives the array.
        var poses = new GameObject[pictures.Count];
        for (int i = 0; i < pictures.Count; i++)
        {
            var pic = Child(root, "Pose " + pictures[i].Name).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(560, 560));
            var img = pic.GameObject.AddComponent<Image>();
            img.Sprite = pictures[i]; img.PreserveAspect = true; img.RaycastTarget = false;
            poses[i] = pic.GameObject;
        }

        var frame = Child(root, "Bar frame").Place(new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(1400, 54));
        var frameImage = frame.GameObject.AddComponent<Image>();
        frameImage.Color = new Color(0.22f, 0.24f, 0.30f); frameImage.Roundness = 1f;
        // The fill is a child of the frame, inset by 6 on each side so that the frame's darker
        // colour shows as a rim around it.
        var fill = Child(frame.GameObject, "Bar").Stretch(6, 6, 6, 6);
        var bar = fill.GameObject.AddComponent<Image>();
        // Starts empty to agree with the label's "0%" below; both are then the loader's to update.
        bar.Color = new Color(1f, 0.72f, 0.22f); bar.Roundness = 1f; bar.FillAmount = 0;

        var pct = Child(root, "Percent").Place(new Vector2(0.5f, 0f), new Vector2(0, 370), new Vector2(600, 90));
        var label = pct.GameObject.AddComponent<Text>();
        label.Value = "0%"; label.FontSize = 64; label.Alignment = TextAlign.MiddleCenter; label.Color = Color.White; label.Outline = 3;

        Text? hint = null;
        if (withHint)
        {
            var h = Child(root, "Hint").Place(new Vector2(0.5f, 0f), new Vector2(0, 170), new Vector2(2400, 100));
            hint = h.GameObject.AddComponent<Text>();
            hint.FontSize = 52; hint.Alignment = TextAlign.MiddleCenter; hint.Color = new Color(0.85f, 0.88f, 0.95f);
        }
        return (label, bar, poses, hint);
    }

    /// <summary>
    /// Parents the new object through its constructor and returns its UiRect, so that callers can
    /// chain Place or Stretch and reach the object again through GameObject.
    /// </summary>
    private static UiRect Child(GameObject parent, string name) => new GameObject(name, parent.Transform).AddComponent<UiRect>();
}
