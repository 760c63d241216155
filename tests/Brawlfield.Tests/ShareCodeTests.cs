/*
 * Tests the text codes that carry an army layout between players. Valid codes are checked by a
 * round trip: a generated army is encoded, decoded and compared soldier by soldier, then encoded
 * again to the same text. Refused codes are made by altering a valid one, and each must raise a
 * ShareCodeException whose message names the kind of problem.
 */
using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Engine;

namespace Brawlfield.Tests;

public class ShareCodeTests
{
    /// <summary>A painted army: rows of mixed kinds on both halves, a custom kind by id, odd positions and facings.</summary>
    private static UnitLayout Army(int count)
    {
        string[] kinds = ["Units/Viking/Axe", "Units/Crusaders/Archer", "Units/Custom/Big_Viking", "Units/Greece/Spearman"];
        var list = new List<Unit>();
        // Kinds change every 13 soldiers, teams alternate and columns hold 20. For i = 45 that
        // gives a Spearman of team 2 at x = 5 + 2 × 2.4 = 9.8, y = 0 and z = -30 + 5 × 2.4 + 0.013
        // = -17.987.
        for (int i = 0; i < count; i++)
        {
            int team = i % 2 + 1;
            var pos = new Vector3((team == 1 ? -1 : 1) * (5 + (i / 20) * 2.4f), (i % 7 == 0) ? 0.37f : 0f, -30 + (i % 20) * 2.4f + 0.013f);
            list.Add(new Unit(kinds[i / 13 % kinds.Length], team, pos, Maths.Euler(new Vector3(0, team == 1 ? 90 : 270 - i % 3, 0))));
        }
        // One more soldier with large coordinates in hundredths, so Army(1) holds two.
        list.Add(new Unit("Units/Asia/Ninja", 2, new Vector3(-118.99f, 9.99f, 118.99f), Quaternion.Identity));
        return new UnitLayout(list);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    [InlineData(200)]
    public void A_code_gives_back_the_same_kinds_teams_and_positions_to_the_centimetre(int count)
    {
        var army = Army(count);
        var code = ShareCode.Encode(army);
        Assert.StartsWith("BF1.", code);
        Assert.Matches("^BF1\\.[A-Za-z0-9_-]+$", code);
        // The added space and line break must be ignored, as when a code is pasted.
        var back = ShareCode.Decode(" " + code + "\n").TilesArray;
        var original = army.TilesArray;
        Assert.Equal(original.Length, back.Length);
        for (int i = 0; i < original.Length; i++)
        {
            Assert.Equal(original[i].LoadPath, back[i].LoadPath);
            Assert.Equal(original[i].TeamIndex, back[i].TeamIndex);
            // The 0.013 in z rounds to a whole centimetre with an error of 0.003, within this
            // limit.
            Assert.True(Vector3.Distance(original[i].RealPosition, back[i].RealPosition) < 0.006f, $"soldier {i}: {original[i].RealPosition} became {back[i].RealPosition}");
            // A quaternion and its negative are the same turn, so a dot product near -1 passes
            // too.
            Assert.True(Quaternion.Dot(original[i].RealRotation, back[i].RealRotation) is > 0.9999f or < -0.9999f, $"soldier {i} turned");
        }
        // The same army always gives the same code, and a decoded code encodes to itself.
        Assert.Equal(code, ShareCode.Encode(army));
        Assert.Equal(code, ShareCode.Encode(new UnitLayout(back.ToList())));
        // Fits in a chat message (2000 characters).
        Assert.True(code.Length < 2000, $"{count} soldiers: {code.Length} characters");
    }

    public static TheoryData<string, string> Refused()
    {
        var code = ShareCode.Encode(Army(40));
        int mid = code.Length / 2;
        // Picks a letter that surely differs from the one it replaces, so the altered code is
        // never the valid one.
        char other = code[mid] == 'A' ? 'B' : 'A';
        return new()
        {
            { "", "Not an army share code" },
            { "hello there", "Not an army share code" },
            { "{\"units\":[]}", "Not an army share code" },
            { "BF2." + code[4..], "later version of the game (code version 2" },
            { "BF17.AAAA", "later version" },
            { code[..mid], "damaged" },
            { code[..mid] + other + code[(mid + 1)..], "damaged" },
            { code + "A", "damaged" },
            { code[..mid] + "*" + code[mid..], "damaged" },
            { "BF1.", "damaged" },
            { "BF0." + code[4..], "Not an army share code" },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Codes_from_a_later_version_and_damaged_codes_are_refused_with_a_clear_message(string code, string message)
    {
        var e = Assert.Throws<ShareCodeException>(() => ShareCode.Decode(code));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
