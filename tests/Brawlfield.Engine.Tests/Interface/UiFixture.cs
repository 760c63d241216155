/*
 * Runs the engine without a window and plays the user for interface tests. The constructor adds
 * the input and interface modules and runs a frame; tests then build nodes and call the pointer
 * helpers. These write the mouse state and step a frame, so the interface sees a change before the
 * next one is made.
 */
namespace Brawlfield.Engine.Tests;

/// <summary>A headless runtime with input and interface modules and helpers to build and poke an interface.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly InputModule Input;
    public readonly InterfaceModule Ui;

    public UiFixture(float width = 2778, float height = 1284)
    {
        Input = Host.Runtime.AddModule(new InputModule());
        // No window supplies a size here, so the test sets it.
        Ui = Host.Runtime.AddModule(new InterfaceModule { ScreenSize = new Vector2(width, height) });
        Host.RunFrames(1);
    }

    public Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A child rectangle anchored at one point of its parent, pivot at that point too.</summary>
    public static UiRect Rect(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent.Transform);
        return go.AddComponent<UiRect>().Place(anchor, position, size);
    }

    public static T With<T>(Component c) where T : Component, new() => c.GameObject.AddComponent<T>();

    public void Step(int frames = 1) => Host.RunFrames(frames);

    public void MoveTo(Vector2 p) { Input.State.MousePosition = p; Step(); }

    public void Press(Vector2 p) { Input.State.MousePosition = p; Input.State.SetMouseButton(0, true); Step(); }

    /// <summary>
    /// The pointer stays where it was, so the release lands at the last position.
    /// </summary>
    public void Release() { Input.State.SetMouseButton(0, false); Step(); }

    /// <summary>
    /// Takes three frames: move, press, release.
    /// </summary>
    public void Click(Vector2 p) { MoveTo(p); Press(p); Release(); }

    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Press(from);
        // The last step has i equal to steps, so the pointer ends exactly on the target before the
        // release.
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release();
    }

    public void Dispose() => Host.Dispose();
}
