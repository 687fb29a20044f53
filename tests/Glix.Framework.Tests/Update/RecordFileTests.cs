/*
 * Fixes the text format in which UpdateManager keeps its file lists, and how it treats damaged,
 * missing and older files. A record is path, md5, size and flag separated by three bars, with a
 * time as fifth field in the by-time list, and it ends with the marker LineContents.SUFFIX. Tests
 * either write such text by hand and load it, or save a Hashtable and read back the file. Rejected
 * records show up as warnings in the fixture's log, while the load or save itself still succeeds.
 */
using System.Collections;
using System.Text;
using Com.Tarsk.Framework.Manager;
using Glix.Framework.Tests.Resources;

namespace Glix.Framework.Tests.Update;

public sealed class RecordFileTests : IDisposable
{
    private const string M = LineContents.SUFFIX;

    private readonly ResourceFixture _f = new();
    private readonly UpdateManager _um;

    /// <summary>
    /// Host is read for its effect before the manager is fetched, and Init is not called: these
    /// tests use the load and save methods directly.
    /// </summary>
    public RecordFileTests()
    {
        _ = _f.Host;
        _um = UpdateManager.Instance;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Written without a byte order mark, so the file starts with the first record's path and
    /// nothing else.
    /// </summary>
    private string Write(string name, string text)
    {
        string path = Path.Combine(_f.Root, name);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return path;
    }

    /// <summary>
    /// The values stay boxed as loaded, so tests can check that a size is a long and a flag an int.
    /// </summary>
    private static object?[] Values(Hashtable t, string key) => [.. ((IList)t[key]!).Cast<object?>()];

    [Fact]
    public void The_marker_is_four_characters_and_six_bytes()
    {
        // The first character takes three bytes in UTF-8 and the other three take one each. Files
        // already written end their records with these bytes, so a changed marker would make their
        // records look cut off.
        Assert.Equal(4, M.Length);
        Assert.Equal([0xE2, 0x9A, 0x90, 0x40, 0x76, 0x40], Encoding.UTF8.GetBytes(M));
    }

    [Theory]
    [InlineData("a|||m|||10|||0", true, "m", null)]
    [InlineData("a||||||10|||1", true, "", null)]                                                          // an empty md5 is accepted
    [InlineData("a|||m|||10", false, null, "analysis line failed->a|||m|||10")]                            // three fields
    [InlineData("a|||m|||10|||0|||x", false, null, "analysis line failed->")]                              // five fields
    [InlineData("a|||m|||1x|||0", false, null, "analysis size failed->1x, a|||m|||1x|||0")]                // a letter in the size
    [InlineData("a|||m|||2147483648|||0", false, null, "analysis size failed->2147483648")]               // 2 GiB does not fit the record
    [InlineData("a|||m|||10|||one", false, null, "analysis flag failed->one, a|||m|||10|||one")]
    public void Each_record_of_the_installed_list_is_checked_on_its_own(string record, bool loaded, string? md5, string? warning)
    {
        // A good record goes first, so each row also shows that a bad neighbour does not cost the
        // valid entry.
        string path = Write("list.txt", "b|||x|||1|||0" + M + "\n" + record + M + "\n");

        // The result is true even for a rejected record; the caller learns of it from the log
        // alone.
        Assert.True(_um.LoadUpdatedFileList(path, out var table));

        Assert.Equal(["x", 1L, 0], Values(table, "b"));
        Assert.Equal(loaded, table.ContainsKey("a"));
        if (loaded)
            Assert.Equal(md5, Values(table, "a")[0]);
        if (warning is not null)
            Assert.Contains("update manager load updated file list and " + warning, _f.Log.Text);
    }

    [Fact]
    public void A_last_record_cut_in_the_middle_is_ignored_and_every_earlier_one_loads()
    {
        // The three complete records end their lines in different ways, so the marker and not the
        // line end must decide where a record stops. The last one has its four fields but no
        // marker, as after an interrupted write.
        string path = Write("list.txt", "a|||1|||1|||0" + M + "\r\nb|||2|||2|||1" + M + "\rc|||3|||3|||0" + M + "\nd|||4|||4");

        Assert.True(_um.LoadUpdatedFileList(path, out var table));

        // Sorted, because a Hashtable gives its keys in no fixed order.
        Assert.Equal(["a", "b", "c"], table.Keys.Cast<string>().Order());
        Assert.DoesNotContain("analysis", _f.Log.Text);
    }

    [Fact]
    public void A_later_record_of_a_path_replaces_an_earlier_one()
    {
        // Appending never rewrites old records, so a path may occur twice in a file; the later one
        // has to win for an append to update it.
        string path = Write("list.txt", "a|||old|||1|||0" + M + "\na|||new|||2|||0" + M + "\n");

        _um.LoadUpdatedFileList(path, out var table);

        Assert.Equal(["new", 2L, 0], Values(table, "a"));
    }

    [Fact]
    public void Lists_round_trip_through_their_record_files()
    {
        string installed = Path.Combine(_f.Root, "u.txt"), byTime = Path.Combine(_f.Root, "t.txt");
        // The legacy entry holds doubles, as numbers read from the old JSON list do. They must be
        // written as 3 and 0, without a fraction, to load again as whole numbers.
        var list = new Hashtable { ["k9/a.png"] = new ArrayList { "m1", 12L, 1 }, ["legacy"] = new ArrayList { "m2", 3.0, 0.0 } };
        var timed = new Hashtable { ["k9/a.png"] = new ArrayList { "m1", 12L, 1, "12/26/2025 4:05:06 PM" } };

        Assert.True(_um.SaveUpdatedFileList(installed, false, list));
        Assert.True(_um.SaveUpdatedByTimeFileList(byTime, false, timed));

        Assert.Contains("legacy|||m2|||3|||0" + M + "\n", File.ReadAllText(installed));
        _um.LoadUpdatedFileList(installed, out var back);
        // Size and flag come back with the types they were saved with, long and int.
        Assert.Equal(["m1", 12L, 1], Values(back, "k9/a.png"));
        _um.LoadUpdatedByTimeFileList(byTime, out var backTimed);
        Assert.Equal(["m1", 12L, 1, "12/26/2025 4:05:06 PM"], Values(backTimed, "k9/a.png"));
    }

    [Fact]
    public void An_entry_of_too_few_values_is_left_out_of_the_file_with_a_warning()
    {
        string path = Path.Combine(_f.Root, "u.txt");
        // A record needs three values besides its path: bare is no list at all and short has two.
        // Both are skipped, and the save still returns true.
        var list = new Hashtable { ["bare"] = "md5 only", ["short"] = new ArrayList { "m", 1.0 }, ["full"] = new ArrayList { "m", 1L, 0 } };

        Assert.True(_um.SaveUpdatedFileList(path, false, list));

        _um.LoadUpdatedFileList(path, out var back);
        Assert.Equal(["full"], back.Keys.Cast<string>());
        Assert.Contains("update manager save updated file list and array list is invalid->bare", _f.Log.Text);
        Assert.Contains("update manager save updated file list and array list is invalid->short", _f.Log.Text);
    }

    [Theory]
    [InlineData(false, false)]   // replace mode: the file goes
    [InlineData(true, true)]     // append mode: the file stays as it was
    public void Saving_an_empty_list_deletes_the_file_only_in_replace_mode(bool append, bool stays)
    {
        string path = Write("u.txt", "a|||m|||1|||0" + M + "\n");

        Assert.True(_um.SaveUpdatedFileList(path, append, []));
        // Null is treated like an empty list in both modes.
        Assert.True(_um.SaveUpdatedFileList(path, append, null));

        Assert.Equal(stays, File.Exists(path));
        if (stays)
            Assert.Equal("a|||m|||1|||0" + M + "\n", File.ReadAllText(path));
    }

    [Fact]
    public void Appending_adds_records_after_the_old_ones()
    {
        string path = Write("u.txt", "a|||m|||1|||0" + M + "\n");

        Assert.True(_um.SaveUpdatedFileList(path, true, new Hashtable { ["b"] = new ArrayList { "n", 2L, 0 } }));

        Assert.Equal("a|||m|||1|||0" + M + "\nb|||n|||2|||0" + M + "\n", File.ReadAllText(path));
    }

    [Fact]
    public void A_replacing_save_that_fails_leaves_the_old_records_readable()
    {
        string path = Write("u.txt", "a|||m|||1|||0" + M + "\n");
        // The replacement is written beside the file first; a folder in its way makes that write fail.
        Directory.CreateDirectory(path + ".tmp");

        // The new content takes the old file's place only once it is fully written, so a failure
        // before that point leaves the earlier records as they were.
        Assert.False(_um.SaveUpdatedFileList(path, false, new Hashtable { ["b"] = new ArrayList { "n", 2L, 0 } }));

        Assert.Contains("line contents flush exception->" + path + ", False, ", _f.Log.Text);
        _um.LoadUpdatedFileList(path, out var table);
        Assert.Equal(["a"], table.Keys.Cast<string>());
    }

    [Fact]
    public void The_legacy_list_is_read_only_while_the_current_file_is_missing()
    {
        Directory.CreateDirectory(_f.UpdateFolder);
        File.WriteAllText(_um.GetLegacyUpdatedFileListPath(), """{"k9/a.png": ["m1", 12, 1], "k9/b.png": "bare"}""");

        Assert.True(_um.LoadUpdatedFileList(out var legacy));
        // Numbers from the legacy JSON arrive as doubles, and a bare string stays as it is, so
        // code using a legacy list must expect both shapes.
        Assert.Equal(["m1", 12.0, 1.0], Values(legacy, "k9/a.png"));
        Assert.Equal("bare", legacy["k9/b.png"]);

        _um.SaveUpdatedFileList(_um.GetUpdatedFileListPath(), false, legacy);
        // The legacy file now names a different path, k9/c.png, which would appear below if it
        // were read again.
        File.WriteAllText(_um.GetLegacyUpdatedFileListPath(), """{"k9/c.png": ["m3", 1, 0]}""");

        Assert.True(_um.LoadUpdatedFileList(out var current));
        // The bare entry was not written; the legacy file is not read again.
        Assert.Equal(["k9/a.png"], current.Keys.Cast<string>());
        // The trip through the current format has turned the doubles 12.0 and 1.0 into a long and
        // an int.
        Assert.Equal(["m1", 12L, 1], Values(current, "k9/a.png"));
    }

    [Fact]
    public void Legacy_text_that_is_no_object_reads_as_an_empty_list_and_missing_files_as_empty_lists()
    {
        Directory.CreateDirectory(_um.tempPath);
        // Valid JSON, but an array where an object of paths is expected.
        File.WriteAllText(_um.GetLegacyTempFileListPath(), "[1, 2]");

        Assert.True(_um.LoadTempFileList(out var staged));
        Assert.Empty(staged);
        // A missing by-time list gives false while a missing installed list gives true, so a true
        // result does not prove that a file was there. The table is usable in both cases.
        Assert.False(_um.LoadUpdatedByTimeFileList(out var byTime));
        Assert.Empty(byTime);
        Assert.True(_um.LoadUpdatedFileList(out var installed));
        Assert.Empty(installed);
    }
}
