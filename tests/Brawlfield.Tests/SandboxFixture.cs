using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Menus;

namespace Brawlfield.Tests;

/// <summary>The sandbox scene on a headless host (1280 × 720), driven through the real input and interface layers.</summary>
internal sealed class Sandbox : IDisposable
{
    /// <param name="scene">The scene to open (the sandbox unless told; the game scene runs on a profile in memory).</param>
    /// <param name="unitsFolder">The custom kinds' folder (read at start, saved to); the per-user one unless told.</param>
    public Sandbox(int seed = 0, string scene = GameBootstrap.SANDBOX_SCENE, string? unitsFolder = null)
    {
        LogSinks.ConsoleLevel = LogLevel.Error;
        Host = new HeadlessHost(seed);
        if (scene != GameBootstrap.SANDBOX_SCENE) Host.Runtime.Preferences = PreferenceStore.InMemory();
        GameBootstrap.Setup(Host.Runtime, deterministic: true, multithreaded: false, customKinds: unitsFolder != null ? Custom.CustomKindSet.Empty : null);
        if (unitsFolder != null) Custom.CustomKindSet.UseFolder(Host.Runtime, unitsFolder);
        (Input, Ui, _) = PresentationModules.AddTo(Host.Runtime);
        Ui.ScreenSize = new Vector2(1280, 720);
        Host.Runtime.Local<GameEventFeed>().Line += Events.Add;
        Host.Runtime.Scenes.Load(scene);
        Frames(2);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public InputModule Input { get; }
    public InterfaceModule Ui { get; }
    public InputState State => Input.State;
    public List<string> Events { get; } = new();
    public Builder Builder => Builder.nullableInstance ?? throw new InvalidOperationException("no builder");
    public PlacementMenu Menu => PlacementMenu.nullableInstance ?? throw new InvalidOperationException("no menu");
    public StartManager Manager => StartManager.Instance!;
    public Camera Camera => Camera.Main!;

    public void Frames(int n) => Host.RunFrames(n);

    public void Campaign() => MainMenuHandler.Instance!.CurrentMenuState = MenuState.Campaign;

    /// <summary>The screen point over a ground point.</summary>
    public Vector2 ScreenOf(Vector3 ground)
    {
        var p = Camera.WorldToScreenPoint(ground);
        return new Vector2(p.X, p.Y);
    }

    public void PointAt(Vector3 ground) => State.MousePosition = ScreenOf(ground);

    /// <summary>Moves the pointer over a ground point, presses, holds for some frames, releases.</summary>
    public void Paint(Vector3 ground, int holdFrames = 3)
    {
        PointAt(ground);
        Frames(1);
        State.SetMouseButton(0, true);
        Frames(holdFrames);
        State.SetMouseButton(0, false);
        Frames(1);
    }

    /// <summary>Drags the pressed pointer from one ground point to another over some frames.</summary>
    public void Drag(Vector3 from, Vector3 to, int frames)
    {
        PointAt(from); Frames(1);
        State.SetMouseButton(0, true);
        for (int i = 0; i <= frames; i++) { PointAt(Vector3.Lerp(from, to, i / (float)frames)); Frames(1); }
        State.SetMouseButton(0, false);
        Frames(1);
    }

    /// <summary>Clicks the middle of the interface item showing <paramref name="text"/>.</summary>
    public void Click(string text)
    {
        var at = InputScriptPlayer.FindText(Runtime, text) ?? throw new InvalidOperationException($"No item shows \"{text}\".");
        State.MousePosition = at; Frames(1);
        State.SetMouseButton(0, true); Frames(1);
        State.SetMouseButton(0, false); Frames(1);
    }

    public void Dispose() => Host.Dispose();
}
