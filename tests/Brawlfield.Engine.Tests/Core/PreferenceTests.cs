/*
 * Tests PreferenceStore against real files: typed values, damaged or odd content, interrupted
 * saves, and several stores or programs using one file. A store reads the file in Open, changes
 * values in memory and writes them in Save, so the tests reopen the file to see what was really
 * stored. Two outcomes are kept apart throughout: a file that cannot be understood is moved aside
 * under a .corrupt- name, while one that is readable in part, or only locked for a moment, stays
 * in place.
 */
namespace Brawlfield.Engine.Tests.Core;

public class PreferenceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each has its own folder and Dispose removes
    /// it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("bf-prefs-").FullName;
    /// <summary>
    /// The trailing underscore keeps the name File free for System.IO.File, which the tests call.
    /// </summary>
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
        // PROGRESS holds the int 4; read as a float it gives the default -1, not a converted 4.
        Assert.Equal(-1f, r.GetFloat("PROGRESS", -1f));
        Assert.Equal(7, r.GetInt("missing", 7));
        r.DeleteKey("name");
        Assert.False(r.HasKey("name"));
        r.DeleteAll();
        Assert.Equal(0, r.Count);
        // NaN is refused when set, before it can reach a save; JSON has no number for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.SetFloat("x", float.NaN));
    }

    /// <summary>
    /// The last two texts are valid JSON of the wrong shape, an array and an object without values,
    /// so successful parsing alone does not make a file good.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":1}")]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_on_defaults(string content)
    {
        File.WriteAllText(File_, content);
        var s = PreferenceStore.Open(File_);
        Assert.Equal(0, s.Count);
        Assert.False(File.Exists(File_));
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
        // Open reads the real file and ignores the leftover temporary one; the next save must then
        // get past that leftover and clear it away.
        Assert.Equal(3, PreferenceStore.Open(File_).GetInt("PROGRESS"));
        s.SetInt("PROGRESS", 5);
        s.Save();
        Assert.Equal(5, PreferenceStore.Open(File_).GetInt("PROGRESS"));
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    /// <summary>
    /// In the sixth row 1.5 is no int, 99999999999 overflows int, 7 is not an object and "d" names
    /// two types, so only e=3 survives. A repeated key takes its last value, and 1e100 is dropped
    /// because it exceeds the float range.
    /// </summary>
    public static TheoryData<string, bool, string> OddFiles() => new()
    {
        // file text, written with a byte order mark, expected values afterwards
        { "{\"version\":1,\"values\":{\"a\":{\"int\":1},\"b\":{\"string\":\"x\"},\"a\":{\"int\":2}}}", false, "a=2 b=x" },
        { "{\"version\":1,\"values\":{\"big\":{\"float\":1e100},\"b\":{\"string\":\"x\"},\"tiny\":{\"float\":-1e100}}}", false, "b=x" },
        { "{\"version\":1,\"values\":{\"a\":{\"int\":2},\"b\":{\"string\":\"x\"}}}", true, "a=2 b=x" },
        // one entry that cannot be read is dropped alone
        { "{\"version\":1,\"values\":{\"PROGRESS\":{\"int\":\"three\"},\"b\":{\"string\":\"x\"}}}", false, "b=x" },
        { "{\"version\":1,\"values\":{\"PROGRESS\":{\"bool\":true},\"b\":{\"string\":\"x\"}}}", false, "b=x" },
        { "{\"version\":1,\"values\":{\"a\":{\"int\":1.5},\"b\":{\"int\":99999999999},\"c\":7,\"d\":{\"int\":1,\"float\":2},\"e\":{\"int\":3}}}", false, "e=3" },
        { "{\"version\":1,\"values\":{\"a\":{\"string\":5},\"b\":{},\"e\":{\"int\":-3}}}", false, "e=-3" },
    };

    [Theory]
    [MemberData(nameof(OddFiles))]
    public void Odd_but_readable_files_keep_their_good_values_and_save_again(string content, bool byteOrderMark, string expected)
    {
        File.WriteAllText(File_, content, new System.Text.UTF8Encoding(byteOrderMark));
        // Finds each value's type by trying string, then int with int.MinValue meaning "not an
        // int", then float. Keys are sorted ordinally so the text is stable.
        static string Show(PreferenceStore p) => string.Join(" ", p.Keys.Order(StringComparer.Ordinal).Select(k =>
            $"{k}={(p.GetString(k, "") is { Length: > 0 } t ? t : p.GetInt(k, int.MinValue) is var i && i != int.MinValue ? i.ToString() : p.GetFloat(k).ToString())}"));

        var s = PreferenceStore.Open(File_);
        Assert.Equal(expected, Show(s));
        Assert.Empty(Directory.GetFiles(_dir, "preferences.json.corrupt-*"));
        s.SetInt("saved", 1);
        Assert.True(s.Save());
        // Appending works because "saved" sorts after the keys used in the rows: a, b and e.
        Assert.Equal(expected + " saved=1", Show(PreferenceStore.Open(File_)));
    }

    [Fact]
    public void Two_stores_on_one_file_keep_each_others_changes()
    {
        var first = PreferenceStore.Open(File_);
        var second = PreferenceStore.Open(File_);       // opened before the first one saves anything
        first.SetInt("PROGRESS", 1); first.SetString("gone", "x");
        Assert.True(first.Save());
        second.SetInt("CURRENTLEVEL", 0);
        Assert.True(second.Save());
        Assert.Equal(1, second.GetInt("PROGRESS", -1));  // the save took the other copy's values too
        // The second store took over "gone" when it saved, so this checks that a deletion by one
        // store reaches the file after another has written the key back.
        first.DeleteKey("gone");
        Assert.True(first.Save());

        var after = PreferenceStore.Open(File_);
        Assert.Equal((1, 0, false), (after.GetInt("PROGRESS", -1), after.GetInt("CURRENTLEVEL", -1), after.HasKey("gone")));
        // Clearing must also remove PROGRESS, a key this store never set itself.
        second.DeleteAll();
        Assert.True(second.Save());
        Assert.Equal(0, PreferenceStore.Open(File_).Count);
    }

    [Fact]
    public void Stores_saving_at_once_lose_no_key()
    {
        const int keys = 60;
        var stores = new[] { PreferenceStore.Open(File_), PreferenceStore.Open(File_), PreferenceStore.Open(File_) };
        Parallel.For(0, stores.Length, i =>
        {
            for (int k = 0; k < keys; k++)
            {
                // Store and counter make each key unique, so one save overwriting another shows up
                // as fewer than 3 * 60 = 180 keys. Each loop body uses its own store; only the
                // file is contended.
                stores[i].SetInt($"s{i}-{k}", k);
                Assert.True(stores[i].Save());
            }
        });
        var after = PreferenceStore.Open(File_);
        Assert.Equal(stores.Length * keys, after.Count);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public async Task A_file_held_by_another_program_is_waited_for_never_set_aside()
    {
        var s = PreferenceStore.Open(File_);
        s.SetInt("PROGRESS", 6);
        s.Save();
        var held = new FileStream(File_, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        // The release is scheduled first because Open blocks this thread while it waits. Open has
        // to keep trying for longer than the 400 ms delay.
        var release = Task.Run(async () => { await Task.Delay(400); held.Dispose(); });
        var reopened = PreferenceStore.Open(File_);
        // Waiting here also ensures the handle is closed before Dispose deletes the folder.
        await release;
        Assert.Equal(6, reopened.GetInt("PROGRESS", -1));
        Assert.Empty(Directory.GetFiles(_dir, "preferences.json.corrupt-*"));
    }
}
