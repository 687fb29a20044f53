/*
 * Tests how UpdateManager keeps its list of installed files: recording and removing entries,
 * answering queries from them, and writing them to disk. Changes first gather in memory and are
 * written by a later tick, once there are enough of them or enough time has passed, or at once
 * when the host pauses, quits or ends. The tests play the part of the frame loop: they change the
 * list, move the fixture's clock by hand, call Update as the tick and read the record file back
 * through Saved. The manager is reached through its static Instance, and the constructor gives it
 * a source list of eight files.
 */
using System.Collections;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.Resources;

namespace Glix.Framework.Tests.Update;

public sealed class InstalledListTests : IDisposable
{
    private readonly ResourceFixture _f = new();
    private readonly UpdateManager _um;

    public InstalledListTests()
    {
        // The value is discarded: the host is read only for the effect of reading it, ahead of the
        // first use of the manager.
        _ = _f.Host;
        _um = UpdateManager.Instance;
        // RecordUpdatedFile refuses paths the source list lacks, so these are the paths the tests
        // can record. The third value, 0, marks an ordinary file.
        for (int i = 0; i < 8; i++)
            _um.srcFileList[$"k9/f{i}.txt"] = new ArrayList { "md5-" + i, (long)i, 0 };
    }

    public void Dispose() => _f.Dispose();

    private FixedStepClock Clock => _f.Host.FixedClock!;

    /// <summary>The paths the installed list's record file holds, or nothing when there is no file.</summary>
    private string[]? Saved()
    {
        // Null means that nothing has been written yet, which differs from a file holding an empty
        // list. The file is loaded into a separate table, so the manager's own list stays as it
        // is.
        if (!File.Exists(_um.GetUpdatedFileListPath()))
            return null;
        _um.LoadUpdatedFileList(_um.GetUpdatedFileListPath(), out var table);
        return [.. table.Keys.Cast<string>().Order(StringComparer.Ordinal)];
    }

    [Fact]
    public void One_change_after_an_idle_stretch_is_saved_at_the_next_tick()
    {
        // A tick decides by the age the previous tick measured. This idle tick measures 3.5
        // seconds, so the one after the record saves a single change without further waiting.
        Clock.AdvanceReal(3.5);
        _um.Update();

        _um.RecordUpdatedFile("k9/f1.txt");
        // Recording alone touches only memory; the file appears with the tick.
        Assert.Null(Saved());
        _um.Update();

        Assert.Equal(["k9/f1.txt"], Saved()!);
        _um.LoadUpdatedByTimeFileList(out var byTime);
        Assert.Equal(["md5-1", 1L, 0], ((IList)byTime["k9/f1.txt"]!).Cast<object>().Take(3));
    }

    /// <summary>
    /// The clock stands still here, so only the count can trigger the save: four pending changes
    /// are not enough, the fifth is.
    /// </summary>
    [Fact]
    public void Five_changes_between_two_ticks_are_saved_at_the_next_tick()
    {
        _um.Update();
        for (int i = 0; i < 4; i++)
            _um.RecordUpdatedFile($"k9/f{i}.txt");
        _um.Update();
        Assert.Null(Saved());

        _um.RecordUpdatedFile("k9/f4.txt");
        _um.Update();

        Assert.Equal(5, Saved()!.Length);
        Assert.Contains("RecordUpdatedFile record duraion:", _f.Log.Text);
    }

    [Fact]
    public void After_a_save_forced_by_the_count_a_new_change_waits_for_its_own_age()
    {
        _um.Update();
        for (int i = 0; i < 5; i++)
            _um.RecordUpdatedFile($"k9/f{i}.txt");
        Clock.AdvanceReal(1);
        _um.Update();
        Assert.Equal(5, Saved()!.Length);

        // The change is recorded at 1.5 s on the clock. The tick at 4.4 s finds it 2.9 s old and
        // the first tick at 4.6 s finds it 3.1 s old, so the limit is crossed there and the save
        // falls to the tick after. Counting from the save at 1 s would have written it one tick
        // sooner.
        Clock.AdvanceReal(0.5);
        _um.RecordUpdatedFile("k9/f5.txt");
        _um.Update();
        Clock.AdvanceReal(2.9);
        _um.Update();
        Clock.AdvanceReal(0.2);
        _um.Update();
        Assert.Equal(5, Saved()!.Length);

        // The tick sees the age the previous tick measured (3.1 s).
        _um.Update();
        Assert.Equal(6, Saved()!.Length);
    }

    [Fact]
    public void A_save_that_keeps_failing_waits_longer_each_time_and_is_logged_once()
    {
        // A folder where the temporary file goes makes every save fail the same way, as a full disk would.
        string blocker = _um.GetUpdatedFileListPath() + ".tmp";
        Directory.CreateDirectory(blocker);
        for (int i = 0; i < 5; i++)
            _um.RecordUpdatedFile($"k9/f{i}.txt");
        int Failures() => _f.Log.Lines.Count(l => l.Contains("line contents flush exception->", StringComparison.Ordinal));

        _um.Update();
        Assert.Equal(1, Failures());
        for (int i = 0; i < 10; i++)
            _um.Update();           // not every frame: the first wait is one second
        Clock.AdvanceReal(1);
        _um.Update();               // the retry fails as before: no second line
        Assert.Equal(1, Failures());
        Assert.Null(Saved());

        // Removing the obstacle does not bring the retry forward. The saves failed at 0 s and 1 s,
        // and the second failure set a wait of two seconds, so the tick at 2 s writes nothing and
        // the one at 3 s succeeds.
        Directory.Delete(blocker);
        Clock.AdvanceReal(1);
        _um.Update();
        Assert.Null(Saved());       // the second wait is two seconds
        Clock.AdvanceReal(1);
        _um.Update();
        Assert.Equal(5, Saved()!.Length);
    }

    [Fact]
    public void A_quit_saves_even_while_a_failed_save_waits_for_its_retry()
    {
        string blocker = _um.GetUpdatedFileListPath() + ".tmp";
        Directory.CreateDirectory(blocker);
        for (int i = 0; i < 5; i++)
            _um.RecordUpdatedFile($"k9/f{i}.txt");
        // This tick makes the save fail and starts the wait. The clock does not move afterwards,
        // so only a save that ignores the wait can write the file.
        _um.Update();
        Directory.Delete(blocker);

        _um.SavePendingRecords();
        Assert.Equal(5, Saved()!.Length);
    }

    [Fact]
    public void A_legacy_entry_that_is_an_object_is_skipped_and_the_rest_is_saved()
    {
        // What an older version's JSON list can hold: an entry that is an object, not a list of values.
        Directory.CreateDirectory(BundleUtils.UpdateDataPath);
        File.WriteAllText(_um.GetLegacyUpdatedFileListPath(), """{"k9/f1.txt": ["md5-1", 1, 0], "k9/odd.txt": {"md5": "x"}}""");
        // No record file in the current format exists yet, so this overload reads the legacy JSON
        // list.
        _um.LoadUpdatedFileList(out _um.updatedFilelist);
        _um.RecordUpdatedFile("k9/f2.txt");
        Clock.AdvanceReal(3.5);
        // The first tick measures the 3.5 seconds and the second one saves. The odd entry must be
        // logged once and not as an error, and must not stop the entries around it from being
        // written.
        _um.Update();
        _um.Update();

        Assert.Equal(["k9/f1.txt", "k9/f2.txt"], Saved()!);
        Assert.Single(_f.Log.Lines, l => l.Contains("and array list is invalid->k9/odd.txt", StringComparison.Ordinal));
        Assert.DoesNotContain("[E]", _f.Log.Text, StringComparison.Ordinal);
    }

    public enum Moment { Pause, Quit, Destroy }

    [Theory]
    [InlineData(Moment.Pause)]
    [InlineData(Moment.Quit)]
    [InlineData(Moment.Destroy)]
    public void Pending_changes_are_saved_when_the_host_object_pauses_quits_or_ends(Moment moment)
    {
        // A single fresh change is below both the count and the age limit, so it is the pause,
        // quit or destruction that has to cause the save, with DownloadManager attached to the
        // host object.
        var downloads = _f.HostObject.AddComponent<DownloadManager>();
        downloads.Init();
        _um.RecordUpdatedFile("k9/f1.txt");
        Assert.Null(Saved());

        switch (moment)
        {
            case Moment.Pause:
                _f.Host.SetPaused(true);
                break;
            case Moment.Quit:
                _f.Host.Shutdown();
                break;
            case Moment.Destroy:
                EngineObject.Destroy(_f.HostObject);
                // Destroy is followed by a step so that the end of the object is processed before
                // the file is checked.
                _f.Host.Step();
                break;
        }

        Assert.Equal(["k9/f1.txt"], Saved()!);
        // The counter holds the changes not yet written, so a completed save must bring it back to
        // zero.
        Assert.Equal(0, _um.dynUpdatedCacheCount);
    }

    [Fact]
    public void Recording_a_path_the_source_list_lacks_changes_nothing()
    {
        // There is no source entry to copy, so the call only logs: neither the list nor the count
        // of pending changes moves.
        _um.RecordUpdatedFile("k9/unknown.txt");

        Assert.Contains("file not exists in filelist, relative path:k9/unknown.txt", _f.Log.Text);
        Assert.Equal(0, _um.dynUpdatedCacheCount);
        Assert.Empty(_um.updatedFilelist);
    }

    [Fact]
    public void Removing_a_path_the_installed_list_lacks_counts_nothing_but_drops_its_cache_entry()
    {
        // Asking for the file puts an entry in the cache even though the file does not exist.
        // Without this the check below would have nothing to show, since the stale answer is what
        // the removal must drop.
        FileExistCache.Exist("k9/f1.txt", FileExistCache.Location.Update, out _, out _);

        _um.RemoveUpdatedFile("k9/f1.txt");

        Assert.False(FileExistCache.Contains("k9/f1.txt"));
        Assert.Equal(0, _um.dynUpdatedCacheCount);
    }

    [Fact]
    public void Each_list_keeps_its_own_copy_of_an_entry()
    {
        _um.RecordUpdatedFile("k9/f1.txt");
        Assert.True(_um.CheckFileIsLastest("k9/f1.txt"));

        // The update check replaces md5 texts in the source list only.
        ((IList)_um.srcFileList["k9/f1.txt"]!)[0] = "changed";

        Assert.Equal("md5-1", ((IList)_um.updatedFilelist["k9/f1.txt"]!)[0]);
        Assert.False(_um.CheckFileIsLastest("k9/f1.txt"));
    }

    [Theory]
    [InlineData(false, false, true, false, true)]   // an ordinary file: the list alone decides
    [InlineData(false, true, true, true, true)]
    [InlineData(true, false, false, false, false)]  // an on-demand file must also lie in the update folder
    [InlineData(true, true, true, true, true)]
    public void The_installed_list_and_the_folder_answer_the_queries(bool onDemand, bool inFolder, bool exist, bool existEx, bool latest)
    {
        const string path = "k9/music/theme.ogg";
        _um.srcFileList[path] = new ArrayList { "m", 9L, onDemand ? 1 : 0 };
        _um.updatedFilelist[path] = new ArrayList { "m", 9L, onDemand ? 1 : 0 };
        // One byte is written although the entry says 9, so the queries look at presence and not
        // at size, and GetDynResSize takes its 9 from the entry. ExistEx needs the file in the
        // folder even for an ordinary path, while Exist and CheckFileIsLastest need it only for an
        // on-demand one.
        if (inFolder)
            ResourceFixture.PutFile(_f.UpdateFolder + path, [1]);

        Assert.Equal((exist, existEx, latest), (_um.Exist(path), _um.ExistEx(path), _um.CheckFileIsLastest(path)));
        Assert.Equal(onDemand, _um.IsDynRes(path));
        Assert.Equal(9, _um.GetDynResSize(path));
    }

    /// <summary>
    /// Only a third value of exactly 1 makes a path on demand; 2 or a missing value does not. The
    /// numbers are doubles here and integers in other tests, and both forms are understood.
    /// </summary>
    [Theory]
    [InlineData(null, UpdateManager.ResType.Null_Or_ManualDownloadedRes, false)]
    [InlineData(new object[] { "m", 1.0 }, UpdateManager.ResType.Origin_Or_Mvp, false)]   // two values: never on demand
    [InlineData(new object[] { "m", 1.0, 0.0 }, UpdateManager.ResType.Origin_Or_Mvp, false)]
    [InlineData(new object[] { "m", 1.0, 1.0 }, UpdateManager.ResType.DynRes, true)]
    [InlineData(new object[] { "m", 1.0, 2.0 }, UpdateManager.ResType.Origin_Or_Mvp, false)]
    public void A_source_entry_tells_whether_a_path_is_an_on_demand_resource(object[]? entry, UpdateManager.ResType type, bool dynamic)
    {
        if (entry is not null)
            _um.srcFileList["k9/x"] = new ArrayList(entry);

        Assert.Equal(type, _um.ExistsInPackage("k9/x"));
        Assert.Equal(dynamic, _um.IsDynRes("k9/x"));
    }

    [Fact]
    public void Forgetting_the_on_demand_resources_keeps_the_list_files_and_ordinary_files_and_saves_at_once()
    {
        _um.srcFileList["k9/dyn.ogg"] = new ArrayList { "d", 1L, 1 };
        _um.updatedFilelist["k9/dyn.ogg"] = new ArrayList { "d", 1L, 1 };
        _um.updatedFilelist["k9/f1.txt"] = new ArrayList { "md5-1", 1L, 0 };
        _um.updatedFilelist["packagesign"] = _um.defaultUpdatedFileInfo.Clone();
        _um.updatedFilelist["packagelist"] = _um.defaultUpdatedFileInfo.Clone();

        // Called with no tick around it, so the file read below was written by this call itself.
        // The two list files have no source entry and must still be kept.
        _um.ClearDynUpdateRes();

        Assert.Equal(["k9/f1.txt", "packagelist", "packagesign"], Saved()!);
        Assert.Contains("remove dyn res file path:k9/dyn.ogg", _f.Log.Text);
    }

    [Fact]
    public void Clearing_the_installed_list_empties_the_lists_and_the_existence_cache()
    {
        _um.RecordUpdatedFile("k9/f1.txt");
        // Puts an answer in the cache so that the clearing has something to empty there.
        FileExistCache.Exist("k9/f2.txt", FileExistCache.Location.All, out _, out _);

        _um.ClearUpdatedList();

        Assert.Empty(_um.updatedFilelist);
        Assert.Empty(_um.updatedBytimeFileList);
        Assert.Empty(FileExistCache.exists);
    }

    [Fact]
    public void The_staged_list_is_saved_only_when_it_has_entries()
    {
        ResourceFixture.PutFile(_um.GetTempFileListPath(), "a|||m|||1|||0\u2690@v@\n"u8.ToArray());

        // The staged list in memory is empty at this point, so the file already on disk must be
        // left in place.
        _um.SaveTempFilelist();
        Assert.True(File.Exists(_um.GetTempFileListPath()));

        _um.tmpFilelist["k9/f1.txt"] = new ArrayList { "m", 1L, 0 };
        // Now the save replaces the whole file: the path that was there before is gone and only
        // the new entry is read back.
        _um.SaveTempFilelist();
        _um.LoadTempFileList(out var staged);
        Assert.Equal(["k9/f1.txt"], staged.Keys.Cast<string>());
    }
}
