/*
 * Drives the sandbox build screen through clicks, painting, the clipboard and dropped files. Both
 * tests follow one pattern: bring in a good army, record it with Soldiers, then feed in bad inputs
 * one after another and compare the army with that record each time. The record is taken once, so
 * each bad case runs on whatever state the previous one left.
 */
using System.Numerics;
using Brawlfield.Building;

namespace Brawlfield.Tests;

/// <summary>SHARE, PASTE and a dropped army file on the sandbox build screen, through the input layer.</summary>
public class ArmyShareTests
{
    /// <summary>
    /// Turns the layout into one line of text per soldier, so arrays compare by content and in
    /// order. Positions are rounded to two decimals, which absorbs small losses in encoding; height
    /// and rotation are left out of the comparison.
    /// </summary>
    private static string[] Soldiers(Builder b) =>
        b.CurrentUnitLayout.TilesArray.Select(u => $"{u.LoadPath} {u.TeamIndex} {u.RealPosition.X:0.00} {u.RealPosition.Z:0.00}").ToArray();

    [Fact]
    public void Share_then_paste_brings_the_same_army_back_and_a_bad_code_changes_nothing()
    {
        using var s = new Sandbox();
        s.Builder.SetUnit("Units/Viking/Axe");
        s.Paint(new Vector3(-12, 0, 4));
        s.Paint(new Vector3(-12, 0, -4));
        s.Builder.SetUnit("Units/Crusaders/Archer");
        s.Paint(new Vector3(15, 0, 0));
        var army = Soldiers(s.Builder);
        Assert.Equal(3, army.Length);

        s.Click("SHARE");
        var code = s.State.ClipboardText;
        Assert.StartsWith("BF1.", code);
        // The field is emptied first, so the army found after PASTE can only have come from the
        // clipboard.
        s.Click("CLEAR");
        Assert.Equal(0, s.Builder.TotalUnits);
        s.Click("PASTE");
        Assert.Equal(army, Soldiers(s.Builder));
        Assert.Contains("3 soldiers", s.Menu.messageText!.Value);

        // A damaged code, a later one and one naming a kind this game lacks: a message, the army kept.
        foreach (var (bad, message) in new[]
        {
            (code[..(code.Length / 2)], "damaged"),
            ("BF2." + code[4..], "later version"),
            (ShareCode.Encode(new UnitLayout([new Unit("Units/Custom/Nobody_Has_This", 1, new Vector3(-5, 0, 0), Quaternion.Identity)])), "Nobody_Has_This"),
            ("", "no army code"),
        })
        {
            // Each case expects a different message, so the text left by the case before cannot
            // satisfy the check.
            s.State.ClipboardText = bad;
            s.Click("PASTE");
            Assert.Contains(message, s.Menu.messageText.Value, StringComparison.Ordinal);
            Assert.Equal(army, Soldiers(s.Builder));
        }
    }

    [Fact]
    public void A_dropped_army_file_loads_like_load_and_a_bad_file_is_a_message()
    {
        using var s = new Sandbox();
        var dir = Directory.CreateTempSubdirectory("brawlfield-drop-");
        try
        {
            var good = Path.Combine(dir.FullName, "two.json");
            File.WriteAllText(good, "{\"units\":[{\"path\":\"Units/Viking/Axe\",\"team\":1,\"position\":[-10,0,0]},{\"path\":\"Units/Viking/Axe\",\"team\":2,\"position\":[10,0,0]}]}");
            var bad = Path.Combine(dir.FullName, "bad.json");
            // Only the second soldier is wrong here. A loader that kept the valid first entry
            // would leave one soldier instead of two, and the army comparison below would catch
            // it.
            File.WriteAllText(bad, "{\"units\":[{\"path\":\"Units/Viking/Axe\",\"team\":1,\"position\":[-10,0,0]},{\"path\":\"Units/Viking/Axe\",\"team\":3,\"position\":[10,0,0]}]}");
            var picture = Path.Combine(dir.FullName, "army.png");
            File.WriteAllText(picture, "not an army");

            s.State.DropFile(good);
            s.Frames(2);
            Assert.Equal(2, s.Builder.TotalUnits);
            Assert.Contains("Loaded \"two\" (2 soldiers)", s.Menu.messageText!.Value);
            var army = Soldiers(s.Builder);

            foreach (var (files, message) in new[]
            {
                (new[] { bad }, "\"team\" must be 1 or 2"),
                (new[] { picture }, "not an army file"),
                (new[] { good, bad }, "one army file at a time"),
                (new[] { Path.Combine(dir.FullName, "gone.json") }, "Cannot read layout file"),
            })
            {
                // The files of a case are dropped together before any frame runs. That is how the
                // pair with a good file in it is refused as a pair, although the good file loads
                // on its own.
                foreach (var f in files) s.State.DropFile(f);
                s.Frames(2);
                Assert.Contains(message, s.Menu.messageText.Value, StringComparison.Ordinal);
                Assert.Equal(army, Soldiers(s.Builder));
            }
        }
        finally { dir.Delete(recursive: true); }
    }
}
