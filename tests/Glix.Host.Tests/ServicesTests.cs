/*
 * Drives the desktop host's platform services and checks what comes back: store purchases, plugin
 * calls, sealed credentials, background music, home widgets and build keys. Most tests build a
 * HostFixture, call the static Platform methods as a client would, and read the result from the
 * fixture's Desktop or from PlatformHooks.SdkEvent. Answers that come as events are read after an
 * engine step, so a handler must be in place before that step. The credential tests open fresh
 * stores over the same folders, so that what they read comes from disk and not from memory.
 */
using System.Text.Json;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Host.Java;
using Glix.Host.Native;

namespace Glix.Host.Tests;

public sealed class ServicesTests
{
    [Fact]
    public void A_purchase_is_answered_by_the_stand_in_store_and_its_signature_holds()
    {
        using var f = new HostFixture();
        var results = new List<string?>();
        // One hook receives events of different names, so the handler filters by name and the list
        // holds recharge answers alone.
        PlatformHooks.SdkEvent = (name, text) => { if (name == "OnRecharge") results.Add(text); };

        Platform.Pay(4, "gem.100", "order-1", "info-1", "account-9");
        f.Engine.Step();

        // Assert.Single is part of the check: a purchase answered twice would fail here, before
        // its fields are read.
        using var doc = JsonDocument.Parse(Assert.Single(results)!);
        var root = doc.RootElement;
        Assert.Equal("0", root.GetProperty("errCode").GetString());
        Assert.Equal("gem.100", root.GetProperty("productID").GetString());
        Assert.Equal("info-1", root.GetProperty("extension").GetString());
        // The recharge type is not sent to this store, so the configured one stands.
        Assert.False(root.TryGetProperty("rechargeType", out _));
        string receipt = root.GetProperty("receiptDetail").GetString()!;
        string signature = root.GetProperty("signature").GetString()!;
        Assert.True(Platform.doCheckSignature(receipt, signature));
        // The signature has to cover the product: with gem.100 changed to gem.999 the same
        // signature is refused. If the receipt did not contain gem.100, the replacement would
        // change nothing and this line would fail.
        Assert.False(Platform.doCheckSignature(receipt.Replace("gem.100", "gem.999", StringComparison.Ordinal), signature));
        Assert.Equal("account-9", f.Desktop.Store.Requests.Single().AccountId);
    }

    [Theory]
    [InlineData(StoreOutcome.Cancelled, "1")]
    [InlineData(StoreOutcome.Failed, "6")]
    public void A_test_can_script_the_store_s_answer(StoreOutcome outcome, string code)
    {
        // The store is made outside the host and passed in, so the test can fix its outcome
        // beforehand and look at what it owns afterwards.
        var store = new DesktopStore { Decide = _ => outcome };
        using var f = new HostFixture(new DesktopHostOptions { Store = store });
        string? result = null;
        // An event of another name keeps the earlier result, so one that follows the recharge
        // answer cannot overwrite it.
        PlatformHooks.SdkEvent = (name, text) => result = name == "OnRecharge" ? text : result;

        Platform.Onestore_Pay(4, "gem", "order-2", "info", "account");
        f.Engine.Step();

        using var doc = JsonDocument.Parse(result!);
        Assert.Equal(code, doc.RootElement.GetProperty("errCode").GetString());
        // Unlike Platform.Pay, this call's answer carries the recharge type, here the 4 passed as
        // the first argument.
        Assert.Equal(4, doc.RootElement.GetProperty("rechargeType").GetInt32());
        // A purchase that was cancelled or failed must leave nothing to list or consume later.
        Assert.Empty(store.Owned);
    }

    [Fact]
    public void Unconsumed_purchases_are_listed_until_consumed()
    {
        using var f = new HostFixture();
        var inventory = new List<string?>();
        PlatformHooks.SdkEvent = (name, text) => { if (name == "OnQueryInventoryBack") inventory.Add(text); };
        Platform.Pay(4, "gem", "order-3", "", "acc");
        f.Engine.Step();
        // GoogleConsume takes the whole purchase text, and the inventory lists the same text, so
        // it is kept for both.
        string receipt = f.Desktop.Store.Owned.Single().PurchaseData;

        Platform.GoogleQueryInventory();
        f.Engine.Step();
        // The second query follows the consume with no step between them, so the consume has to
        // count at once for the list to come back empty.
        Platform.GoogleConsume(receipt);
        Platform.GoogleQueryInventory();
        f.Engine.Step();

        // One answer per query, in order: a JSON array whose single element is the receipt as an
        // escaped string, then an empty array.
        Assert.Equal([JsonSerializer.Serialize(new[] { receipt }), "[]"], inventory);
    }

    [Fact]
    public void Plugins_record_their_calls_and_answer_their_adapter()
    {
        using var f = new HostFixture();
        var answers = new List<(string, string?)>();
        // The share's answer is awaited by a component on an object of this name, so the object
        // must stand before the step that delivers it.
        var adapter = new SceneObject("FacebookAdapter");
        adapter.AddComponent<Recorder>().Got = answers;

        Kestrune.SDKLibrary.Core.PPlatformManagerCall.CallMethod("FacebookDynamic", "share", "/shot.png", "FBShareCallback");
        Kestrune.SDKLibrary.Core.PPlatformManagerCall.CallMethod("FirebaseDynamic", "firebaseLogEvent", "level_up", "level", "3");
        f.Engine.Step();

        // Both calls are recorded in order, although just the share produces an answer for the
        // recorder.
        Assert.Equal([("FacebookDynamic", "share"), ("FirebaseDynamic", "firebaseLogEvent")], f.Desktop.Plugins.Invocations.Select(c => (c.ClassName, c.Method)));
        var (text, _) = Assert.Single(answers);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal("FBShareCallback", doc.RootElement.GetProperty("callbackKey").GetString());
        // A class name without a plugin fails at the call itself instead of being recorded and
        // ignored.
        Assert.Throws<JavaException>(() => Kestrune.SDKLibrary.Core.PPlatformManagerCall.CallMethod("NoSuchDynamic", "x"));
    }

    [Fact]
    public void The_key_chain_file_is_the_owner_s_only_and_written_at_once()
    {
        using var f = new HostFixture();

        Platform.KeyChainSet("keychain.tarskAuthDict", "{\"acc\":\"pw\"}");
        var store = f.Desktop.Credentials.Sealed;
        // This second store shares no memory with the first, which was neither closed nor flushed.
        // Reading the value here shows that Set had already put it on disk.
        var reopened = new FileCredentialStore(keyFolder: f.KeyFolder);

        Assert.False(f.Desktop.Credentials.UsesSecretService);
        Assert.Equal("{\"acc\":\"pw\"}", reopened.Get("keychain.tarskAuthDict"));
        Assert.StartsWith(AppRuntime.PersistentDataPath, store.FilePath);
        // The key is kept apart from what it seals: a copy of the data folder cannot open the file.
        Assert.False(store.KeyPath.StartsWith(AppRuntime.PersistentDataPath, StringComparison.Ordinal));
        Assert.True(File.Exists(store.KeyPath));
        Assert.False(File.Exists(store.FilePath + ".tmp"));
        // File.GetUnixFileMode is not supported on Windows, so the permission checks are left out
        // there.
        if (!OperatingSystem.IsWindows())
        {
            foreach (string path in new[] { store.FilePath, store.KeyPath })
            {
                // The comparison is exact: files must be 0600 and their folders 0700, so a single
                // extra bit for group or others fails.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
            }
        }
        Platform.KeyChainDelete("keychain.tarskAuthDict");
        Assert.Null(new FileCredentialStore(keyFolder: f.KeyFolder).Get("keychain.tarskAuthDict"));
        // Nothing of it goes to the preferences.
        Assert.False(Preferences.HasKey("keychain.tarskAuthDict"));
    }

    [Theory]
    // Damaged, or sealed under a key that is gone (a data folder copied to another machine).
    [InlineData(false)]
    [InlineData(true)]
    public void A_key_chain_file_that_does_not_open_is_set_aside_and_the_store_starts_empty(bool keyLost)
    {
        using var f = new HostFixture();
        var store = f.Desktop.Credentials.Sealed;
        // With the key lost, the sealed file is intact but its key is deleted. Otherwise the file
        // itself is unreadable text, and its folder is made first because nothing has been written
        // yet.
        if (keyLost)
        {
            new FileCredentialStore(keyFolder: f.KeyFolder).Set("k", "old");
            File.Delete(store.KeyPath);
        }
        else
        {
            Directory.CreateDirectory(Path.GetDirectoryName(store.FilePath)!);
            File.WriteAllText(store.FilePath, "{ broken");
        }

        // A file that cannot be opened reads as an empty value, not as an exception, and its bytes
        // are kept under the .corrupt name.
        Assert.Equal("", Platform.KeyChainGet("k"));
        Assert.True(File.Exists(store.FilePath + ".corrupt"));
        // The store must stay usable after setting the file aside: this write has to produce a
        // file and key that a new store can open.
        Platform.KeyChainSet("k", "v");
        Assert.Equal("v", new FileCredentialStore(keyFolder: f.KeyFolder).Get("k"));
    }

    [Fact]
    public async Task Two_processes_that_make_the_first_key_at_once_both_keep_what_they_seal()
    {
        // Two clients of one user, each with its own data folder, starting at the same moment with no key yet
        // (two stores stand for the two processes). Each round a new key folder; the race is lost often enough.
        string root = Path.Combine(Path.GetTempPath(), "glix-host-test", "key-race-" + Guid.NewGuid().ToString("N"));
        try
        {
            for (int round = 0; round < 40; round++)
            {
                string keys = Path.Combine(root, round.ToString(System.Globalization.CultureInfo.InvariantCulture));
                // The data folders a and b differ but the key folder is the same, so the key is
                // the one thing the two stores compete for.
                var stores = new[] { new FileCredentialStore(Path.Combine(keys, "a"), keys), new FileCredentialStore(Path.Combine(keys, "b"), keys) };
                // The barrier holds both tasks until each has arrived, so that both Set calls
                // start while no key exists.
                using var start = new Barrier(stores.Length);
                var writes = stores.Select((store, i) => Task.Run(() =>
                {
                    start.SignalAndWait();
                    store.Set("k", "v" + i);
                })).ToArray();
                // The time limit turns a hang, such as a task stuck at the barrier, into a failed
                // test.
                await Task.WhenAll(writes).WaitAsync(TimeSpan.FromSeconds(30));

                for (int i = 0; i < stores.Length; i++)
                {
                    // Reopening uses the key that ended up on disk. A store that had sealed its
                    // value under a key the other one replaced would fail here.
                    var reopened = new FileCredentialStore(Path.Combine(keys, i == 0 ? "a" : "b"), keys);
                    Assert.True(reopened.Get("k") == "v" + i, $"round {round}: the value of store {i} did not open with the key");
                }
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Names the file that is locked during the read. It is public because a public test method
    /// takes it as a parameter.
    /// </summary>
    public enum Held { SealedFile, Key, OldClearTextFile }

    /// <summary>
    /// Stores records of two providers, makes one read fail by locking a file, then writes a third
    /// record. If the failed read were taken for an empty store, that write would wipe the guest
    /// password and the Facebook token.
    /// </summary>
    [Theory]
    [InlineData(Held.SealedFile)]
    [InlineData(Held.Key)]
    // An earlier version's file, still to be moved in.
    [InlineData(Held.OldClearTextFile)]
    public void A_read_that_fails_once_loses_no_provider_s_records_on_the_next_write(Held held)
    {
        using var f = new HostFixture();
        var store = f.Desktop.Credentials;
        if (held == Held.OldClearTextFile)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(store.OldFilePath)!);
            // The old format maps each key chain's name to a string that is itself JSON, keyed by
            // account.
            File.WriteAllText(store.OldFilePath, JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["keychain.tarskAuthDict"] = "{\"G_1001\":{\"account\":\"G_1001\",\"password\":\"guest-password\",\"timestamp\":1}}",
                ["keychain.fbAuthDict"] = "{\"fb-7\":{\"account\":\"fb-7\",\"token\":\"fb-token\",\"timestamp\":1}}",
            }));
        }
        else
        {
            new Kestrune.SDKLibrary.SDK.TarskKeyChain()["G_1001"] = "guest-password";
            new Kestrune.SDKLibrary.SDK.FBKeyChain()["fb-7"] = "fb-token";
        }
        // A new run: nothing of the files is in memory yet.
        CredentialStore.Current = new DesktopCredentialStore(keyFolder: f.KeyFolder, busAddress: "");
        // From here on the fixture's first store serves for its paths alone; the store under test
        // is the one just made current.
        string path = held switch
        {
            Held.SealedFile => store.Sealed.FilePath,
            Held.Key => store.Sealed.KeyPath,
            _ => store.OldFilePath,
        };

        // Declared outside the using block so that the same object, built on the failed read, does
        // the write once the lock is gone.
        Kestrune.SDKLibrary.SDK.TarskKeyChain chain;
        // Another process holds the file while the key chain reads it.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            chain = new Kestrune.SDKLibrary.SDK.TarskKeyChain();
        chain["ann@example.com"] = "ann-password";

        CredentialStore.Current = new DesktopCredentialStore(keyFolder: f.KeyFolder, busAddress: "");
        var tarsk = new Kestrune.SDKLibrary.SDK.TarskKeyChain();
        Assert.Equal("guest-password", tarsk["G_1001"]);
        Assert.Equal("ann-password", tarsk["ann@example.com"]);
        Assert.Equal("fb-token", new Kestrune.SDKLibrary.SDK.FBKeyChain()["fb-7"]);
        // The old clear-text file may go after its records have been moved in, and the assertions
        // above show that they were.
        Assert.False(File.Exists(store.OldFilePath));
        // A file that is locked for a moment is not a damaged one, so it must not be set aside.
        Assert.False(File.Exists(store.Sealed.FilePath + ".corrupt"));
    }

    [Fact]
    public void Background_music_plays_a_keyed_track_of_the_playlist_through_the_audio_device()
    {
        using var f = new HostFixture();
        string file = Path.Combine(f.ProjectFolder, "tone.kogg");
        File.WriteAllBytes(file, KeyedOgg.Encode(File.ReadAllBytes(OggWrapTests.Fixture), "music key"));
        string report = Path.Combine(f.ProjectFolder, "report.txt");

        // The returned index is what starts the track, while the lyric is attached by the id, 11.
        int index = Platform.AddBackgroundMusic("bgm", 11, "Tone", file, "", "music key", 0, 0);
        Platform.SetBackgroundMusicLyric(11, 0, 0.5f, "first line");
        Platform.SetBackgroundMusicReportFile(report);
        Platform.PlayBackgroundMusic(index, 0);
        // Three frames at 30 a second are about 0.1 seconds, enough for the position to leave zero
        // while the track still plays.
        f.Engine.Step(3);

        using (var playing = JsonDocument.Parse(Platform.GetBackgroundMusicInfo()))
        {
            Assert.Equal("playing", playing.RootElement.GetProperty("state").GetString());
            Assert.Equal(11, playing.RootElement.GetProperty("id").GetInt32());
            Assert.Equal("first line", playing.RootElement.GetProperty("lyric").GetString());
            Assert.True(playing.RootElement.GetProperty("position").GetSingle() > 0);
        }
        Assert.Equal(1, f.Desktop.Ogg.OpenCount);

        // 3 + 40 = 43 frames, about 1.4 seconds, which is past the end of the one-second track.
        f.Engine.Step(40);

        // One second of music at 30 frames a second: it ended, and without "loop" the service stopped.
        using (var stopped = JsonDocument.Parse(Platform.GetBackgroundMusicInfo()))
            Assert.Equal("stopped", stopped.RootElement.GetProperty("state").GetString());
        // Checked before the explicit stop below, so it is the track's own end that has to close
        // the stream.
        Assert.Equal(0, f.Desktop.Ogg.OpenCount);
        Platform.StopBackgroundMusic(true);
        Assert.Empty(f.Desktop.Ogg.Playlist.Tracks);
        // The event is the second tab-separated field of a report line. The file is read after the
        // explicit stop, so stopping a service that has already ended must add no line.
        string[] events = [.. File.ReadAllLines(report).Select(l => l.Split('\t')[1])];
        Assert.Equal(["play", "end"], events);
    }

    [Fact]
    public void Keyed_music_streams_through_the_framework_s_clip_on_an_audio_source()
    {
        using var f = new HostFixture();
        string file = Path.Combine(f.ProjectFolder, "theme.kogg");
        File.WriteAllBytes(file, KeyedOgg.Encode(File.ReadAllBytes(OggWrapTests.Fixture), "music key"));
        var source = new SceneObject("music").AddComponent<AudioSource>();

        Assert.True(Platform.LoadEncryptAudioClip(source, file, "music key"));
        // The clip is named after the file without its extension; 22050 samples at 22050 Hz make
        // one second.
        Assert.Equal(("theme", 22050, 2, 22050), (source.Clip!.Name, source.Clip.Samples, source.Clip.Channels, source.Clip.Frequency));
        // A wrong key gives false, not an exception. The count at the end also covers this
        // attempt, which must leave no stream open.
        Assert.False(Platform.LoadEncryptAudioClip(source, file, "not the key"));

        EngineObject.Destroy(source.SceneObject);
        f.Engine.Step();
        Assert.Equal(0, f.Desktop.Ogg.OpenCount);
    }

    [Fact]
    public void Widgets_are_kept_in_memory_and_their_updates_counted()
    {
        using var f = new HostFixture();
        // The queries below show the order of the arguments: id, widget type, alarm type,
        // function.
        f.Desktop.Widgets.Add(new HomeWidget(1, 2, 3, 0));
        f.Desktop.Widgets.Add(new HomeWidget(5, 2, 4, 7));

        Platform.UpdateAllWidgetByWidgetType(2);
        Platform.UpdateWidgetById(5);

        Assert.Equal("[1,5]", Platform.GetAllWidgetIdListByType(2));
        Assert.Equal("[5]", Platform.GetAllWidgetIdListByAlarmTypeAndFunc(2, 4, 7));
        Assert.Equal("[]", Platform.GetAllWidgetIdListByType(9));
        // Widget 1 is updated once, by type; widget 5 twice, by type and again by id.
        Assert.Equal([1, 2], f.Desktop.Widgets.Widgets.Select(w => w.Updates));
    }

    [Fact]
    public void The_bundle_keys_derive_from_the_project_s_build_settings()
    {
        using var f = new HostFixture();

        // The comparison is case-sensitive and the two halves differ in case, so a derivation that
        // folds case fails.
        Assert.Equal("0123456789abcdef0123456789ABCDEF", PlatformBuildSettings.BundleKey);
        Assert.Equal(118, Platform.GetDllVersion(System.Text.Encoding.UTF8.GetBytes(PlatformBuildSettings.LuaKey!), 32).Length);
    }

    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// AddComponent creates the recorder, so the list is handed over afterwards; until then
        /// callbacks are dropped.
        /// </summary>
        public List<(string, string?)>? Got { get; set; }

        public void OnCallback(string text) => Got?.Add((text, null));
    }
}
