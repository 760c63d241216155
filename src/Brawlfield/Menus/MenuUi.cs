/*
 * Creates the interface objects from which the menu screens are put together. Rect and Fill are
 * the base: the first places an object by anchor, position and size, the second stretches it over
 * its parent. Box, Label and Button add images, text and click handling on top of them. Each call
 * makes new objects and returns a component, or for Canvas the object, so the caller can adjust it
 * further.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Menus;

/// <summary>Small builders for the menu canvases (canvas units of the 2778 × 1284 reference screen).</summary>
public static class MenuUi
{
    /// <summary>
    /// Slightly see-through; a caller that needs a solid panel overrides the alpha, as the settings
    /// panel does.
    /// </summary>
    public static readonly Color Panel = new(0.07f, 0.08f, 0.11f, 0.86f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Gold = Color.FromHex("#FAB914");
    public static readonly Color Blue = new(0.45f, 0.65f, 1f);
    public static readonly Color Red = new(1f, 0.45f, 0.4f);
    public static readonly Color Green = new(0.22f, 0.62f, 0.28f);
    public static readonly Color Grey = new(0.30f, 0.32f, 0.38f);
    public static readonly Color Steel = new(0.30f, 0.45f, 0.75f);

    /// <summary>
    /// The canvas is returned active, so callers that want it hidden switch it off after filling
    /// it.
    /// </summary>
    public static GameObject Canvas(Scene scene, string name, int sortOrder)
    {
        var go = scene.CreateObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>
    /// A null pivot is passed on, leaving the choice to Place.
    /// </summary>
    public static UiRect Rect(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null, string name = "ui")
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<UiRect>().Place(anchor, position, size, pivot);
    }

    public static UiRect Fill(Transform parent, string name = "ui") =>
        new GameObject(name, parent).AddComponent<UiRect>().Stretch();

    /// <summary>
    /// Returns the Image and takes no pivot; callers fetch the UiRect from it to change the pivot
    /// or to stretch the box.
    /// </summary>
    public static Image Box(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float roundness = 0.12f, string name = "box")
    {
        var im = Rect(parent, anchor, position, size, name: name).GameObject.AddComponent<Image>();
        im.Color = color; im.Roundness = roundness;
        return im;
    }

    public static Text Label(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string value, float fontSize, Color color,
        bool bold = false, float outline = 0, TextAlign align = TextAlign.MiddleCenter)
    {
        var t = Rect(parent, anchor, position, size, name: "text").GameObject.AddComponent<Text>();
        t.Value = value; t.FontSize = fontSize; t.Color = color; t.Bold = bold; t.Outline = outline; t.Alignment = align;
        return t;
    }

    /// <summary>
    /// The label doubles as the object's name. A null click adds no handler, and the caller can
    /// still subscribe to the returned button.
    /// </summary>
    public static Button Button(Transform parent, string label, Vector2 anchor, Vector2 position, Vector2 size, Color color, Action? click, float fontSize = 56)
    {
        var r = Rect(parent, anchor, position, size, name: label);
        var im = r.GameObject.AddComponent<Image>();
        im.Color = color; im.Roundness = 0.3f;
        var b = r.GameObject.AddComponent<Button>();
        b.TargetGraphic = im;
        if (click != null) b.Click += click;
        var t = Fill(r.Transform, "text").GameObject.AddComponent<Text>();
        t.Value = label; t.FontSize = fontSize; t.Color = Color.White; t.Bold = true; t.Alignment = TextAlign.MiddleCenter;
        return b;
    }
}
