using Brawlfield.Engine;

namespace Brawlfield.Menus;

/// <summary>The older numbered level list: its buttons stay clickable; the submit handler checks progress.</summary>
public sealed class LevelSelectButtonHandler : Component
{
    public const string BUTTON_TAG = "unitButton";
    public List<Button> mLevelNrButtons = new();

    protected override void Awake()
    {
        foreach (var child in Transform.Children)
            if (child.GameObject.Tag == BUTTON_TAG && child.GameObject.GetComponent<Button>() is { } b) mLevelNrButtons.Add(b);
    }

    protected override void Update()
    {
        foreach (var b in mLevelNrButtons) b.Interactable = true;
    }
}
