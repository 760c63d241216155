using Brawlfield.Engine;

namespace Brawlfield.Menus;

/// <summary>What a button of the end screen (or the completion screen) does.</summary>
public enum EndScreenAction { Continue, ReturnToMenu, CompleteToMenu, WatchAgain }

/// <summary>
/// A button of the end screens: it finds its screen above it when clicked, so each copy of the
/// screen template works on itself.
/// </summary>
public sealed class EndScreenButton : Component
{
    public EndScreenAction action;

    protected override void Start()
    {
        if (GameObject.GetComponent<Button>() is { } b) b.Click += Run;
    }

    public void Run()
    {
        switch (action)
        {
            case EndScreenAction.Continue: GameObject.GetComponentInParent<GameOverScreen>()?.DonePlaying(); break;
            case EndScreenAction.ReturnToMenu: GameObject.GetComponentInParent<GameOverScreen>()?.ResetAndReturnToMenu(); break;
            case EndScreenAction.WatchAgain: GameObject.GetComponentInParent<GameOverScreen>()?.WatchAgainPressed(); break;
            case EndScreenAction.CompleteToMenu: GameObject.GetComponentInParent<GoToMenuScript>()?.ResetAndReturnToMenu(); break;
        }
    }
}
