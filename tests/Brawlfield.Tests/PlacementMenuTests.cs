/*
 * Tests the placement menu's sorting and paging, and the dragging of a picture onto a target.
 * Sorting is called directly on detached cells; the other tests run a Sandbox and work through
 * clicks and mouse state, one frame at a time, as a player would.
 */
using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Tests;

public class PlacementMenuTests
{
    [Fact]
    public void Cells_are_sorted_by_cost_keeping_the_order_of_equal_costs()
    {
        UnitUIInfo Info(string name, int cost)
        {
            var info = GameObject.CreateDetached(name).AddComponent<UnitUIInfo>();
            info.Cost = cost;
            return info;
        }
        // "a" and "c" cost the same and "b" is cheaper, so a correct sort gives b, a, c. An
        // unstable one could swap the two equal cells.
        var list = new List<UnitUIInfo> { Info("a", 100), Info("b", 50), Info("c", 100) };
        PlacementMenu.BubbleSortByCost(list);
        Assert.Equal(new[] { "b", "a", "c" }, list.Select(i => i.GameObject.Name));
    }

    [Fact]
    public void Paging_walks_the_six_factions_and_the_custom_page_with_their_captions_and_stops_at_both_ends()
    {
        using var s = new Sandbox();
        s.Frames(60);
        var m = s.Menu;
        Assert.Equal("维京人", m.classText!.Value);
        Assert.False(m.leftBtn!.Interactable);
        var captions = new List<string>();
        // There are seven pages and the first is already open, so six clicks reach the last. Each
        // caption is read right after its click.
        for (int i = 0; i < 6; i++) { s.Click("▶"); captions.Add(m.classText.Value); }
        Assert.Equal(new[] { "十字军", "希腊军", "欧洲军", "亚洲军", "超级英雄", PlacementMenu.CUSTOM_CAPTION }, captions);
        Assert.False(m.rightBtn!.Interactable);
        // One click too many: the button is no longer interactable, so the page must not move past
        // the last.
        s.Click("▶");
        Assert.Equal(PlacementMenu.CUSTOM_PAGE, m.val);
        // Every page holds a cell for each kind of its faction that has a template, cheapest first.
        foreach (var page in m.unitClass)
        {
            // A cell belongs to the page that is its parent. The costs are compared with a sorted
            // copy of themselves, which allows equal neighbours.
            var costs = m.unitButtons.Where(b => b.Transform.Parent == page).Select(b => b.myInfo!.Cost).ToArray();
            Assert.Equal(costs.OrderBy(c => c), costs);
        }
        // Catalogue kinds without a template get no cell; custom kinds are added on top. The total
        // catches both missing and doubled cells.
        Assert.Equal(Content.UnitCatalog.All.Count(u => s.Runtime.Templates.Contains(u.Path)) + Custom.CustomKindSet.Of(s.Runtime).Kinds.Count, m.unitButtons.Count);
    }

    [Fact]
    public void A_dragged_picture_dropped_on_a_target_is_shown_there()
    {
        using var s = new Sandbox();
        var canvas = new GameObject("DragCanvas");
        canvas.AddComponent<Canvas>().SortOrder = 20;
        UiRect Place(Vector2 at)
        {
            var go = new GameObject("item", canvas.Transform);
            return go.AddComponent<UiRect>().Place(Vector2.Zero, at, new Vector2(200, 200), Vector2.Zero);
        }
        var picture = Texture.FromPixels(1, 1, new[] { Color.White });
        var source = Place(new Vector2(100, 600));
        source.GameObject.AddComponent<Image>().Sprite = picture;
        source.GameObject.AddComponent<DragImage>();
        var target = Place(new Vector2(1500, 600));
        var frame = target.GameObject.AddComponent<Image>();
        var drop = target.GameObject.AddComponent<DropImage>();
        // One image plays both parts here: it shows the highlight colour and receives the picture.
        drop.containerImage = frame; drop.receivingImage = frame;
        s.Frames(2);
        // Each mouse change gets a frame of its own, so the pointer is already over the source
        // when the button goes down.
        s.State.MousePosition = source.ScreenRect.Center; s.Frames(1);
        s.State.SetMouseButton(0, true); s.Frames(1);
        // The pointer moves in ten equal steps, not one jump, and ends exactly on the target's
        // centre (i = 10 gives 1), with the button still held.
        for (int i = 1; i <= 10; i++) { s.State.MousePosition = Vector2.Lerp(source.ScreenRect.Center, target.ScreenRect.Center, i / 10f); s.Frames(1); }
        Assert.Equal(drop.highlightColor, frame.Color);
        s.State.SetMouseButton(0, false); s.Frames(1);
        Assert.Same(picture, frame.Sprite);
        Assert.Equal(drop.normalColor, frame.Color);
        // The object named "icon" must be gone a frame after the drop, or a picture would stay
        // behind on the screen after each drag.
        s.Frames(1);
        Assert.Null(GameObject.Find("icon"));
    }
}
