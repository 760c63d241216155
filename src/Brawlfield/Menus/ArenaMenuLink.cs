using System.Numerics;
using Brawlfield.Engine;
using static Brawlfield.Menus.MenuUi;

namespace Brawlfield.Menus;

/// <summary>What the skirmish arena shows of the menus: its name and the way back to the main menu (Escape does the same).</summary>
public static class ArenaMenuLink
{
    public const string TITLE = "竞技场", BACK = "返回主菜单";

    public static void AddTo(Scene scene)
    {
        var canvas = Canvas(scene, "ArenaMenu", 6);
        var exit = canvas.AddComponent<ArenaExit>();
        var root = canvas.Transform;
        Label(root, new Vector2(0, 1), new Vector2(330, -80), new Vector2(600, 110), TITLE, 76, Gold, bold: true, outline: 4);
        Button(root, BACK, new Vector2(1, 1), new Vector2(-260, -80), new Vector2(440, 120), Grey, exit.BackToMenu, 56);
    }
}
