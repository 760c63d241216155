/*
 * Exercises a preference store that is opened from a JSON file, changed in memory and written back
 * by Save. The tests check results by opening the same path again, so they see what reached the
 * disk and not what the first store still holds. They cover typed reads, damaged files, leftover
 * temporary files and odd but readable input. xUnit builds a new instance for each test case, so
 * each gets its own temporary directory, which Dispose deletes.
 */
namespace Brawlfield.Engine.Tests.Core;

public class PreferenceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bf-prefs-").FullName;
    private string File_ => Path.Combine(_dir, "preferences.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_round_trip_by_type_and_a_read_of_another_type_yields_the_default()
    {
        var s = PreferenceStore.Open(File_);
        s.SetInt("PROGRESS", 4); s.SetFloat("volume", 0.25f); s.SetString("name", "蓝队");
        Assert.True(s.Save());
        var r = PreferenceStore.Open(File_);
        Assert.Equal((4, 0.25f, "蓝队"), (r.GetInt("PROGRESS"), r.GetFloat("volume"), r.GetString("name")));
        // PROGRESS holds the int 4, and a float read does not convert it: the caller's default of
        // -1 comes back.
        Assert.Equal(-1f, r.GetFloat("PROGRESS", -1f));
        Assert.Equal(7, r.GetInt("missing", 7));
        r.DeleteKey("name");
        Assert.False(r.HasKey("name"));
        r.DeleteAll();
        Assert.Equal(0, r.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => r.SetFloat("x", float.NaN));
    }

    /// <summary>
    /// One bad entry is enough to reject a whole file: the last two cases are valid JSON with a
    /// wrong value type or an unknown type name.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":1,\"values\":{\"PROGRESS\":{\"int\":\"three\"}}}")]
    [InlineData("{\"version\":1,\"values\":{\"PROGRESS\":{\"bool\":true}}}")]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_on_defaults(string content)
    {
        File.WriteAllText(File_, content);
        var s = PreferenceStore.Open(File_);
        Assert.Equal(0, s.Count);
        Assert.False(File.Exists(File_));
        // The refused text must survive unchanged under a new name, so a player's data can still
        // be recovered by hand.
        var aside = Directory.GetFiles(_dir, "preferences.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
    }

    [Fact]
    public void A_save_interrupted_before_the_rename_leaves_the_last_good_file()
    {
        var s = PreferenceStore.Open(File_);
        s.SetInt("PROGRESS", 3);
        s.Save();
        // A crash mid-save leaves a partial temporary file; the real file is untouched.
        File.WriteAllText(File_ + ".tmp", "{\"version\":1,\"val");
        // Open must ignore the partial .tmp file, and the next Save must cope with it already
        // being there and leave none behind.
        Assert.Equal(3, PreferenceStore.Open(File_).GetInt("PROGRESS"));
        s.SetInt("PROGRESS", 5);
        s.Save();
        Assert.Equal(5, PreferenceStore.Open(File_).GetInt("PROGRESS"));
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    /// <summary>
    /// A repeated key takes its last value, so a becomes 2. 1e100 and -1e100 lie outside the float
    /// range, so those two entries are dropped while b stays.
    /// </summary>
    public static TheoryData<string, bool, string> OddFiles() => new()
    {
        // file text, written with a byte order mark, expected values afterwards
        { "{\"version\":1,\"values\":{\"a\":{\"int\":1},\"b\":{\"string\":\"x\"},\"a\":{\"int\":2}}}", false, "a=2 b=x" },
        { "{\"version\":1,\"values\":{\"big\":{\"float\":1e100},\"b\":{\"string\":\"x\"},\"tiny\":{\"float\":-1e100}}}", false, "b=x" },
        { "{\"version\":1,\"values\":{\"a\":{\"int\":2},\"b\":{\"string\":\"x\"}}}", true, "a=2 b=x" },
    };

    [Theory]
    [MemberData(nameof(OddFiles))]
    public void Odd_but_readable_files_keep_their_good_values_and_save_again(string content, bool byteOrderMark, string expected)
    {
        File.WriteAllText(File_, content, new System.Text.UTF8Encoding(byteOrderMark));
        // Finds a value's type by probing: string first, then int, then float, relying on a read
        // of the wrong type giving the default. An empty string or int.MinValue would be mistaken
        // for a miss. Ordinal key order puts "saved" after a and b.
        static string Show(PreferenceStore p) => string.Join(" ", p.Keys.Order(StringComparer.Ordinal).Select(k =>
            $"{k}={(p.GetString(k, "") is { Length: > 0 } t ? t : p.GetInt(k, int.MinValue) is var i && i != int.MinValue ? i.ToString() : p.GetFloat(k).ToString())}"));

        var s = PreferenceStore.Open(File_);
        Assert.Equal(expected, Show(s));
        Assert.Empty(Directory.GetFiles(_dir, "preferences.json.corrupt-*"));
        s.SetInt("saved", 1);
        Assert.True(s.Save());
        Assert.Equal(expected + " saved=1", Show(PreferenceStore.Open(File_)));
    }
}
