/*
 * Pins how FileExistCache remembers whether a file lies in the update or the download folder. The
 * constructor swaps the static FileProbe for one that notes each path in _touched, so tests can
 * tell an answer from disk from a cached one. The shared exists table holds one number of added
 * flags per lower-cased path, which some tests read or set directly.
 */
using Com.Tarsk.Framework.Utils;
using Loc = Com.Tarsk.Framework.Utils.FileExistCache.Location;

namespace Glix.Framework.Tests.Resources;

public sealed class FileExistCacheTests : IDisposable
{
    private readonly ResourceFixture _f = new();
    private readonly List<string> _touched = [];

    public FileExistCacheTests()
    {
        // The host is read before the probe goes in, so file checks made during that step are not
        // counted in _touched.
        _ = _f.Host;
        FileExistCache.FileProbe = p =>
        {
            _touched.Add(p);
            return File.Exists(p);
        };
    }

    public void Dispose() => _f.Dispose();

    private (bool Any, bool Update, bool Download) Ask(string path, Loc location)
    {
        bool any = FileExistCache.Exist(path, location, out bool u, out bool d);
        return (any, u, d);
    }

    [Fact]
    public void Each_folder_is_looked_at_once_and_later_checks_answer_from_the_cache()
    {
        Assert.Equal((false, false, false), Ask("k9/a.txt", Loc.Update));
        Assert.Single(_touched);

        // Only the download folder is new: the update result is kept.
        Assert.Equal((false, false, false), Ask("k9/a.txt", Loc.Download));
        Assert.Equal([_f.UpdateFolder + "k9/a.txt", _f.DownloadFolder + "k9/a.txt"], _touched);
        Assert.Equal(FileExistCache.CheckUpdateMask + FileExistCache.CheckDownloadMask, FileExistCache.exists["k9/a.txt"]);

        // Two single-folder checks together answer a question about both folders, and the
        // different letter case still finds the same entry.
        Assert.Equal((false, false, false), Ask("K9/A.txt", Loc.All));
        Assert.Equal(2, _touched.Count);
    }

    [Fact]
    public void A_check_of_both_folders_with_one_known_looks_at_both()
    {
        ResourceFixture.PutFile(_f.DownloadFolder + "k9/a.txt", [1]);
        Ask("k9/a.txt", Loc.Update);
        _touched.Clear();

        Assert.Equal((true, false, true), Ask("k9/a.txt", Loc.All));
        Assert.Equal(2, _touched.Count);
        // The sum, 28, records that both folders were looked at and that the download folder has
        // the file.
        Assert.Equal(8 + 16 + 4, FileExistCache.exists["k9/a.txt"]);
    }

    [Fact]
    public void A_present_answer_stays_until_a_writer_removes_the_entry()
    {
        ResourceFixture.PutFile(_f.UpdateFolder + "k9/a.txt", [1]);
        Assert.Equal((true, true, false), Ask("k9/a.txt", Loc.Update));
        // Deleting the file behind the cache changes nothing by itself. Code that writes or
        // deletes files must call Remove to force a new look.
        File.Delete(_f.UpdateFolder + "k9/a.txt");

        Assert.Equal((true, true, false), Ask("k9/a.txt", Loc.Update));
        Assert.True(FileExistCache.Remove("K9/a.TXT"));
        Assert.False(FileExistCache.Remove("k9/a.txt"));
        Assert.Equal((false, false, false), Ask("k9/a.txt", Loc.Update));
        // One look before the removal and one after it; the repeated question in between cost
        // none.
        Assert.Equal(2, _touched.Count);
    }

    [Fact]
    public void A_check_of_no_folder_stores_nothing_so_later_checks_still_work()
    {
        ResourceFixture.PutFile(_f.UpdateFolder + "k9/a.txt", [1]);

        // Storing an entry here would leave one without flags, which the next test shows is
        // reported as invalid and blocks later answers.
        Assert.False(FileExistCache.Exist("k9/a.txt", 0, out _, out _));
        Assert.False(FileExistCache.Contains("k9/a.txt"));
        Assert.Empty(_touched);

        Assert.Equal((true, true, false), Ask("k9/a.txt", Loc.Update));
        Assert.DoesNotContain("invalid", _f.Log.Text);
    }

    [Fact]
    public void An_entry_without_flags_is_reported_and_answers_false()
    {
        FileExistCache.exists["k9/a.txt"] = 0;

        Assert.Equal((false, false, false), Ask("k9/a.txt", Loc.All));

        Assert.Contains("file exist cache value is invalid->k9/a.txt", _f.Log.Text);
        // The broken entry is answered from the table alone, without falling back to the disk.
        Assert.Empty(_touched);
    }

    [Fact]
    public void An_empty_path_answers_false_without_an_entry()
    {
        Assert.Equal((false, false, false), Ask("", Loc.All));
        Assert.False(FileExistCache.Contains(""));
        Assert.False(FileExistCache.Remove(""));
        Assert.Empty(FileExistCache.exists);
    }
}
