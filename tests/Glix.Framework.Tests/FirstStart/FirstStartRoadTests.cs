/*
 * Drives GameContentDownloader through the first start against a local fault server, from the
 * check to the loading of the start scene. ServeArchives publishes the content, StartScene adds
 * the component, and UntilLoaded steps frames until the fixture's LoadScene hook has recorded a
 * scene. The tests then judge the run by the update folder, the stored version and the server's
 * record of requests. A few tests call Check, SwapIn or the update manager directly. Hooks and
 * settings are static; the fixture resets them when it is built and when it is disposed.
 */
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Tests.Shared;

namespace Glix.Framework.Tests.FirstStart;

/// <summary>The first-start scene's component from its start to "start": the check, the four archives, the install.</summary>
public sealed class FirstStartRoadTests : IDisposable
{
    /// <summary>
    /// The version 2.3.0 and the build 45 that the fixture's Java side answers, joined by a dot.
    /// </summary>
    private const string Running = "2.3.0.45";
    private readonly FirstStartFixture _f = new();

    /// <summary>
    /// Has to follow the fixture's creation, which resets OverseasConfig; field initializers run
    /// before this body, so the order holds.
    /// </summary>
    public FirstStartRoadTests() => OverseasConfig.remoteDownloadUrl_Release = _f.Server.Http1Url;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Ends in a slash: the tests append relative names directly and trim it to name the sibling
    /// ".old" folder.
    /// </summary>
    private string UpdateFolder => _f.Res.UpdateFolder;

    /// <summary>
    /// The first archive carries no number: 0 gives android.zip, 3 gives android3.zip.
    /// </summary>
    private static string ArchiveName(int i) => i == 0 ? "android.zip" : $"android{i}.zip";

    private static string ServedPath(int i) => "/zipfile/" + FirstStartFixture.Version + "/" + ArchiveName(i);

    /// <summary>Four archives: the first holds the content's manifest bundle, each one a file of its own.</summary>
    private void ServeArchives()
    {
        // Inclusive, to match the first archive plus the three that extMainPackageCount is reset
        // to. The names differ per archive, so a missing part can be told from the installed
        // files.
        for (int i = 0; i <= 3; i++)
        {
            var names = new List<string> { $"k9/part{i}/", $"k9/part{i}/file{i}.txt" };
            // The check takes this bundle in the update folder as the sign of installed content.
            if (i == 0)
                names.Add(AssetBundleManifest.BundleName);
            _f.Server.Files[ServedPath(i)] = FirstStartFixture.Zip([.. names]);
        }
    }

    /// <summary>
    /// Adds the component to an active object, so it runs by itself once the host is stepped. Tests
    /// put their files and stored version in place between this call and the first step.
    /// </summary>
    private GameContentDownloader StartScene()
    {
        _ = _f.Host;
        return new SceneObject("GameContentDownloader").AddComponent<GameContentDownloader>();
    }

    private void UntilLoaded() => _f.Res.StepUntilIo(() => _f.ScenesLoaded.Count > 0, "start scene");

    private static void Put(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The last two rows place the cut-off above 1.10.0 and no higher than 1.16.0. In the fourth
    /// row the marker is there at first, but the wipe takes it, so the result is not ready.
    /// </summary>
    [Theory]
    [InlineData(true, false, Running, true, false, false)]      // full package: leaves at once, not a small package
    [InlineData(false, true, Running, true, true, false)]       // small package with its content installed
    [InlineData(false, false, "", false, true, true)]           // first launch: the update folders are emptied
    [InlineData(false, true, "1.10.0", false, true, true)]      // a version older than the cut-off: emptied, so the content is gone too
    [InlineData(false, false, "1.16.0", false, true, false)]    // a newer stored version keeps the folders
    public void The_check_tells_a_full_package_an_installed_small_one_and_a_first_launch(
        bool probeInPackage, bool marker, string stored, bool ready, bool mini, bool wiped)
    {
        if (probeInPackage)
            _f.Res.PutPackageFile(GameContentDownloader.ProbeFile, [1]);
        var gcd = StartScene();
        if (marker)
            Put(UpdateFolder + AssetBundleManifest.BundleName, "manifest");
        // One file in the update folder and one in the staging folder under the cache, because a
        // wipe has to empty both.
        Put(UpdateFolder + "kept.txt", "x");
        Put(BundleUtils.TempCachePath + "update/staged.txt", "y");
        // For the first launch the key is not written at all, rather than stored as empty text.
        if (stored.Length > 0)
            Util.SetString(UpdateManager.AppVersionKey, stored, false);

        _f.Run(gcd.Check(), "check");

        Assert.Equal(ready, gcd.isReady);
        Assert.Equal(mini, GameContentDownloader.isMiniPackage);
        Assert.Equal(!wiped, File.Exists(UpdateFolder + "kept.txt"));
        Assert.Equal(!wiped, File.Exists(BundleUtils.TempCachePath + "update/staged.txt"));
        // A wipe also stores the running version; otherwise the check leaves the stored one as it
        // was.
        Assert.Equal(wiped ? Running : stored, Util.GetString(UpdateManager.AppVersionKey, false));
    }

    [Theory]
    [InlineData(true)]  // a small package's update folder holds its content: a version change keeps it
    [InlineData(false)] // a full package reconciles its update folder with the new version
    public void The_update_managers_start_leaves_a_small_packages_update_folder_alone(bool mini)
    {
        _ = _f.Host;
        new SceneObject(ioo.ManagerObjectName).AddComponent<GameManager>();
        GameContentDownloader.isMiniPackage = mini;
        // Differs from the running version, so Init has a version change to deal with.
        Util.SetString(UpdateManager.AppVersionKey, "2.2.0.1", false);

        UpdateManager.Instance.Init(null);

        // The stored version is the sign: a small package keeps the old one, while a full package
        // ends with the running one.
        Assert.Equal(mini ? "2.2.0.1" : Running, Util.GetString(UpdateManager.AppVersionKey, false));
    }

    [Fact]
    public void A_full_package_loads_start_without_any_request()
    {
        _f.Res.PutPackageFile(GameContentDownloader.ProbeFile, [1]);
        StartScene();

        UntilLoaded();

        Assert.Equal([ioo.StartScene], _f.ScenesLoaded);
        // The server adds an entry here for each request, with or without a range, so an empty
        // list means no request.
        Assert.Empty(_f.Server.Ranges);
        Assert.False(GameContentDownloader.isMiniPackage);
    }

    [Fact]
    public void A_small_package_downloads_four_archives_installs_them_in_place_of_the_update_folder_and_loads_start()
    {
        ServeArchives();
        var gcd = StartScene();
        // The stored version lies above the cut-off, so the check keeps this file. That it is gone
        // at the end is therefore the work of the install, not of the wipe.
        Put(UpdateFolder + "from-before.txt", "old");
        Util.SetString(UpdateManager.AppVersionKey, "1.20.0.1", false);

        UntilLoaded();

        // Compares the full list in order: the archives are requested one after another from 0 to
        // 3, once each, and nothing else is asked for.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => _f.ArchiveUrl(ArchiveName(i))).ToArray(),
            _f.Server.Ranges.Select(r => _f.Server.Http1Url + r.Path).ToArray());
        for (int i = 0; i <= 3; i++)
            Assert.Equal($"content of k9/part{i}/file{i}.txt", File.ReadAllText(UpdateFolder + $"k9/part{i}/file{i}.txt"));
        Assert.True(File.Exists(UpdateFolder + AssetBundleManifest.BundleName));
        Assert.False(File.Exists(UpdateFolder + "from-before.txt"));
        // The set-aside old folder and the unzip folder are both gone once the swap is done, while
        // the downloaded archives stay in the cache.
        Assert.False(Directory.Exists(UpdateFolder.TrimEnd('/') + ".old"));
        Assert.False(Directory.Exists(GameContentDownloader.UnzipFolder));
        Assert.Equal(Running, Util.GetString(UpdateManager.AppVersionKey, false));
        Assert.True(GameContentDownloader.isMiniPackage);
        Assert.True(File.Exists(Path.Combine(_f.CacheFolder, "android3.zip")));

        // The next launch finds the content installed and leaves at once.
        _f.ScenesLoaded.Clear();
        var again = new SceneObject("again").AddComponent<GameContentDownloader>();
        // Works only because the list was cleared; the first launch's entry would end the wait at
        // once.
        UntilLoaded();
        Assert.True(again.isReady);
        Assert.Equal(4, _f.Server.Ranges.Count);
    }

    [Fact]
    public void An_archive_that_is_not_the_one_the_signed_digest_list_names_is_deleted_fetched_again_and_installed()
    {
        var key = new Update.TestSigningKey();
        ContentSignature.PublicKey = key.Public;
        ServeArchives();
        // Built from the archives as served, so the forged file below is the only one that does
        // not match.
        byte[] digests = ContentSignature.DigestList(FirstStartFixture.Version, Enumerable.Range(0, 4).Select(i => (ArchiveName(i), _f.Server.Files[ServedPath(i)])));
        string folder = "/zipfile/" + FirstStartFixture.Version + "/" + ContentSignature.DigestListName;
        _f.Server.Files[folder] = digests;
        _f.Server.Files[folder + ContentSignature.Suffix] = key.Sign(digests);
        // Another whole archive waits in the download folder as the finished download of android2.zip, as a forged one would.
        string forged = Path.Combine(_f.CacheFolder, "android2.zip");
        Directory.CreateDirectory(_f.CacheFolder);
        File.WriteAllBytes(forged, FirstStartFixture.Zip("k9/part2/", "k9/part2/evil.txt"));
        // The note beside the archive gives the true address, so neither name nor address tells
        // the forgery apart; its bytes do.
        Put(forged + ".url", _f.ArchiveUrl("android2.zip"));
        StartScene();

        UntilLoaded();

        Assert.Equal("content of k9/part2/file2.txt", File.ReadAllText(UpdateFolder + "k9/part2/file2.txt"));
        Assert.False(File.Exists(UpdateFolder + "k9/part2/evil.txt"));
        // The same path now holds the served archive: the forgery was replaced where it lay.
        Assert.Equal(_f.Server.Files[ServedPath(2)], File.ReadAllBytes(forged));
        Assert.Single(_f.Res.Log.Lines, l => l.Contains("content refused (-1011)", StringComparison.Ordinal) && l.Contains("android2.zip", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cut_archive_waits_and_restarts_the_set_where_complete_archives_cost_no_request()
    {
        ServeArchives();
        _f.Server.SetFault(ServedPath(2), Fault.CutAfter, times: 1);
        _f.Server.CutAfter = 50;
        StartScene();

        UntilLoaded();

        // Archive 2 is cut once after 50 bytes and asked for twice. Archives 0 and 1 are not
        // requested again when the set restarts, and 3 is first reached in the second pass.
        Assert.Equal([1, 1, 2, 1], Enumerable.Range(0, 4).Select(i => _f.Server.HitsOf(ServedPath(i))));
        Assert.True(File.Exists(UpdateFolder + "k9/part2/file2.txt"));
    }

    [Fact]
    public void A_damaged_archive_is_fetched_again_and_the_whole_set_unpacked_into_an_emptied_folder()
    {
        ServeArchives();
        _f.Server.SetFault(ServedPath(3), Fault.Truncated, times: 1);
        StartScene();

        UntilLoaded();

        // Only the damaged archive costs a second request, although the whole set is unpacked
        // again.
        Assert.Equal([1, 1, 1, 2], Enumerable.Range(0, 4).Select(i => _f.Server.HitsOf(ServedPath(i))));
        Assert.Equal("content of k9/part3/file3.txt", File.ReadAllText(UpdateFolder + "k9/part3/file3.txt"));
    }

    [Fact]
    public void An_archive_that_keeps_failing_stops_after_a_bounded_number_of_tries_and_leaves_the_update_folder_alone()
    {
        ServeArchives();
        // Set without a count, so the fault lasts for the whole test.
        _f.Server.SetFault(ServedPath(1), Fault.UnavailablePage);
        var gcd = StartScene();
        Put(UpdateFolder + "from-before.txt", "old");
        Util.SetString(UpdateManager.AppVersionKey, "1.20.0.1", false);

        // The hit count alone is not enough: it can reach the limit before the client has handled
        // the last failure, which needRetry shows.
        _f.Res.StepUntilIo(() => _f.Server.HitsOf(ServedPath(1)) == GameContentDownloader.MaxFailuresPerArchive
            && gcd.worker is GameContentDownloader.DownloadWorker { needRetry: true }, "tries");
        // Well past the 3-second wait: no further try.
        _f.Host.Step(200);

        // 200 frames are about 6.7 s at 30 a second, so another timed retry would have shown up as
        // a further hit.
        Assert.Equal(GameContentDownloader.MaxFailuresPerArchive, _f.Server.HitsOf(ServedPath(1)));
        Assert.Empty(_f.ScenesLoaded);
        Assert.True(File.Exists(UpdateFolder + "from-before.txt"));
        Assert.Equal("1.20.0.1", Util.GetString(UpdateManager.AppVersionKey, false));
        Assert.True(gcd.worker!.haveError);
    }

    [Fact]
    public void After_the_bounded_tries_the_message_box_asks_and_its_button_starts_the_download_over()
    {
        ServeArchives();
        // The fault ends exactly with the last allowed try, so the first request after the button
        // press succeeds.
        _f.Server.SetFault(ServedPath(0), Fault.UnavailablePage, times: GameContentDownloader.MaxFailuresPerArchive);
        _ = _f.Host;
        var template = new SceneObject("MessageBox");
        var label = new SceneObject("lblContent").AddComponent<Glix.Toolkit.TextLabel>();
        label.SceneObject.Transform.SetParent(template.Transform, false);
        var sure = new SceneObject("btnSure").AddComponent<Glix.Toolkit.UIPushButton>();
        sure.SceneObject.Transform.SetParent(template.Transform, false);
        var go = new SceneObject("GameContentDownloader");
        // Kept inactive while the component is added, so that the template is set before the
        // component starts to run.
        go.SetActive(false);
        var gcd = go.AddComponent<GameContentDownloader>();
        gcd.msgBoxTemplate = template;
        go.SetActive(true);

        // Gives empty text while there is no box yet, so the wait below can poll it from the first
        // frame.
        string Text() => gcd.msgBox?.Transform.Find("lblContent")!.SceneObject.GetComponent<Glix.Toolkit.TextLabel>()!.text ?? "";
        _f.Res.StepUntilIo(() => Text() == OverseasConfig.download_gave_up, "the retry prompt");
        Assert.Equal(GameContentDownloader.MaxFailuresPerArchive, _f.Server.HitsOf(ServedPath(0)));
        var box = gcd.msgBox!;
        Assert.True(box.ActiveSelf);
        Assert.Equal(OverseasConfig.download_gave_up, box.Transform.Find("lblContent")!.SceneObject.GetComponent<Glix.Toolkit.TextLabel>()!.text);
        // The box shown is a separate object made from the template, which itself stays hidden.
        Assert.False(template.ActiveSelf);

        // Calls the button's handler directly; the box is hidden within that call, before another
        // frame is stepped.
        box.Transform.Find("btnSure")!.SceneObject.GetComponent<Glix.Toolkit.UIPushButton>()!.OnClick();
        Assert.False(box.ActiveSelf);
        UntilLoaded();

        Assert.Equal([ioo.StartScene], _f.ScenesLoaded);
        Assert.True(File.Exists(UpdateFolder + "k9/part0/file0.txt"));
    }

    [Theory]
    [InlineData(false)] // the move fails midway: the old update folder comes back whole
    [InlineData(true)]  // the move succeeds: only the new content is left
    public void Installing_swaps_the_folders_and_a_failed_move_puts_the_old_one_back(bool moveSucceeds)
    {
        _ = _f.Host;
        Put(UpdateFolder + "old/a.txt", "old a");
        Put(GameContentDownloader.UnzipFolder + "new/b.txt", "new b");
        Put(GameContentDownloader.UnzipFolder + "c.txt", "new c");
        // Refuses only a rename that starts from the unzip folder, which forces the tree move.
        // Other renames still work, among them those of the update folder.
        FirstStartFixture.RefuseUnzipRename();
        if (!moveSucceeds)
        {
            // Fails halfway on purpose: c.txt has already reached the update folder when the
            // exception comes, so SwapIn has to remove it as well as bring the old files back.
            GameContentDownloader.TreeMover = (src, dest) =>
            {
                Directory.CreateDirectory(dest);
                File.Move(src + "/c.txt", dest + "/c.txt");
                throw new IOException("No space left on device");
            };
        }

        bool ok = GameContentDownloader.SwapIn(GameContentDownloader.UnzipFolder, UpdateFolder, out string? error);

        Assert.Equal(moveSucceeds, ok);
        Assert.Equal(!moveSucceeds, File.Exists(UpdateFolder + "old/a.txt"));
        Assert.Equal(moveSucceeds, File.Exists(UpdateFolder + "new/b.txt"));
        Assert.Equal(moveSucceeds, File.Exists(UpdateFolder + "c.txt"));
        // Holds in both cases: the set-aside folder is either deleted after success or renamed
        // back after failure.
        Assert.False(Directory.Exists(UpdateFolder.TrimEnd('/') + ".old"));
        // The exception does not leave SwapIn; its message comes back through the out parameter
        // with a false result.
        if (!moveSucceeds)
            Assert.Contains("No space left", error);
    }
}
