/*
 * Checks how BundleManager counts references, loads dependencies and unloads them again, both at
 * once and over frames. Each test registers small text bundles with the fixture, makes the manager
 * from them, loads and releases paths, then reads the public tables assetRef, loadedList and
 * loadingList. Bundles have to be registered before the manager is made, because it works from the
 * manifest read by Init. The recurring rule is that a load adds one count per route to a
 * dependency and a release takes the same counts back, unloading what reaches zero.
 */
using System.Collections;
using Com.Tarsk.Framework.Manager;
using Glix.Engine;

namespace Glix.Framework.Tests.Resources;

public sealed class BundleManagerTests : IDisposable
{
    /// <summary>
    /// Written in lower case, the form the manager's tables use as keys.
    /// </summary>
    private const string A = "a/a.txt", B = "b/b.txt", C = "c/c.txt", D = "d/d.txt";
    private static readonly string[] s_all = [A, B, C, D];

    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Notes the order in which paths are unloaded.</summary>
    private sealed class RecordingBundleManager : BundleManager
    {
        /// <summary>
        /// Holds a path once per unload, so a path that was loaded again can appear twice.
        /// </summary>
        public List<string> Unloaded { get; } = [];

        public override void UnloadAsset(string path)
        {
            // Noted before the base call, so the list shows the order in which unloads begin.
            Unloaded.Add(path);
            base.UnloadAsset(path);
        }
    }

    // A -> B, C; B -> D; C -> D: D is reached along two routes.
    private RecordingBundleManager Diamond()
    {
        // The first argument is the bundle's path and the rest are its direct dependencies.
        _f.AddBundle(D);
        _f.AddBundle(B, D);
        _f.AddBundle(C, D);
        _f.AddBundle(A, B, C);
        return _f.Manager<RecordingBundleManager>();
    }

    /// <summary>
    /// Counts in the order A, B, C, D. A path without an entry reads as 0, so compare assetRef
    /// itself to tell a zero entry from none.
    /// </summary>
    private static int[] Counts(BundleManager m) => [.. s_all.Select(p => m.assetRef.GetValueOrDefault(p))];

    /// <summary>
    /// Waits on a flag rather than on the answer, because null is a valid answer for a failed load.
    /// </summary>
    private EngineObject? LoadAsyncAndWait(BundleManager m, string path)
    {
        EngineObject? answer = null;
        bool called = false;
        m.LoadAssetAsync(path, o => (answer, called) = (o, true));
        _f.Host.StepUntil(() => called, 20, "the callback of " + path);
        return answer;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_load_counts_each_route_to_a_dependency_and_one_release_unloads_all_dependencies_first(bool async)
    {
        var m = Diamond();

        var asset = async ? LoadAsyncAndWait(m, A) : m.LoadAsset(A);

        Assert.Equal("text of a/a.txt", Assert.IsType<TextAsset>(asset).Text);
        // A, B and C are each reached once. D is reached through B and again through C, which
        // gives 2.
        Assert.Equal([1, 1, 1, 2], Counts(m));
        Assert.True(s_all.All(m.IsAssetBundleLoaded));

        m.UnLoadAsset(A);

        // Dependencies go before their dependent. The walk takes D from 2 to 1 under B and unloads
        // B, then takes D to 0 under C and unloads D and C, and A comes last.
        Assert.Equal([B, D, C, A], m.Unloaded);
        Assert.Empty(m.assetRef);
        Assert.Empty(m.loadedList);
        // The bundle went with every object loaded from it.
        Assert.False(EngineObject.Exists(asset));
    }

    [Fact]
    public void A_second_load_of_a_loaded_path_counts_again_and_one_release_takes_back_one_set()
    {
        var m = Diamond();
        m.LoadAsset(A);
        LoadAsyncAndWait(m, A);
        // The second load walks the dependencies again though all are loaded: [1, 1, 1, 2] twice
        // gives [2, 2, 2, 4].
        Assert.Equal([2, 2, 2, 4], Counts(m));

        // The path is passed in upper case on purpose: a release has to find the record stored in
        // lower case.
        m.UnLoadAsset("A/A.TXT");

        Assert.Equal([1, 1, 1, 2], Counts(m));
        Assert.Empty(m.Unloaded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_path_released_to_zero_loads_again_from_its_file_with_the_same_counts(bool async)
    {
        var m = Diamond();
        var first = async ? LoadAsyncAndWait(m, A) : m.LoadAsset(A);
        m.UnLoadAsset(A);

        var second = async ? LoadAsyncAndWait(m, A) : m.LoadAsset(A);

        Assert.False(EngineObject.Exists(first));
        // The first object died with its bundle, so the second load must open the file again and
        // not answer from an old record.
        Assert.NotSame(first, second);
        Assert.Equal("text of a/a.txt", Assert.IsType<TextAsset>(second).Text);
        Assert.Equal([1, 1, 1, 2], Counts(m));
        Assert.True(s_all.All(m.IsAssetBundleLoaded));
        Assert.Empty(m.loadingList);
        m.UnLoadAsset(A);
        // Both rounds unload in the same order. A count left over from the first would hold
        // something back in the second.
        Assert.Equal([B, D, C, A, B, D, C, A], m.Unloaded);
        Assert.Empty(m.assetRef);
        Assert.Empty(m.loadedList);
    }

    [Fact]
    public void A_shared_dependency_stays_loaded_while_one_of_its_dependents_holds_it()
    {
        // X -> S, Y -> S, S -> D; Z -> X, Y reaches S and D along two routes.
        const string X = "x/x.txt", Y = "y/y.txt", S = "s/s.txt", Z = "z/z.txt";
        _f.AddBundle(D);
        _f.AddBundle(S, D);
        _f.AddBundle(X, S);
        _f.AddBundle(Y, S);
        _f.AddBundle(Z, X, Y);
        var m = _f.Manager<RecordingBundleManager>();
        // The order here is X, Y, S, D, Z.
        int[] Shared() => [.. new[] { X, Y, S, D, Z }.Select(p => m.assetRef.GetValueOrDefault(p))];
        m.LoadAsset(X);
        var y = LoadAsyncAndWait(m, Y);
        var shared = m.GetAsset(S);
        Assert.Equal([1, 1, 2, 2, 0], Shared());

        m.UnLoadAsset(X);

        // Releasing X takes one from S and, through it, one from D. Both go from 2 to 1 and stay
        // loaded for Y.
        Assert.Equal([0, 1, 1, 1, 0], Shared());
        Assert.Equal([X], m.Unloaded);
        Assert.True(EngineObject.Exists(shared));
        Assert.True(EngineObject.Exists(y));
        Assert.True(m.isAssetLoadFinished(Y));

        LoadAsyncAndWait(m, Z);
        // Z adds one to itself, X and Y, and two to S and to D, one through X and one through Y: S
        // and D go from 1 to 3.
        Assert.Equal([1, 2, 3, 3, 1], Shared());
        // One walk from the loaded Z passes S and D twice.
        m.LoadAsset(Z);
        // The same walk once more: S and D go from 3 to 5, the others up by one.
        Assert.Equal([2, 3, 5, 5, 2], Shared());
        m.UnLoadAsset(Z);
        Assert.Equal([1, 2, 3, 3, 1], Shared());
        m.UnLoadAsset(Z);
        Assert.Equal([0, 1, 1, 1, 0], Shared());
        // X is here twice: it was unloaded by its own release, loaded again for Z, and unloaded
        // with Z.
        Assert.Equal([X, X, Z], m.Unloaded);
        m.UnLoadAsset(Y);
        // With Y, the last holder, gone, the chain falls from its far end: D, then S, then Y.
        Assert.Equal([X, X, Z, D, S, Y], m.Unloaded);
        Assert.Empty(m.assetRef);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_dependency_without_a_file_fails_alone_and_its_dependent_still_loads(bool async, bool listed)
    {
        const string Missing = "m/missing.txt";
        _f.AddBundle(D);
        _f.AddBundle("x/x.txt", Missing, D);
        // When listed, the missing bundle is in the manifest with a dependency of its own, but its
        // file is gone. Otherwise only its dependent names it.
        if (listed)
        {
            _f.AddBundle(Missing, D);
            File.Delete(Path.Combine(_f.Package, "assets", Missing));
        }
        var m = _f.Manager();

        var asset = async ? LoadAsyncAndWait(m, "x/x.txt") : m.LoadAsset("x/x.txt");

        Assert.Equal("text of x/x.txt", Assert.IsType<TextAsset>(asset).Text);
        Assert.Contains("Loading Asset Bundle Error: " + Path.Combine(_f.Package, "assets") + "/" + Missing, _f.Log.Text);
        // The failed path is also stored in the preferences, beyond the log.
        Assert.Equal(Missing, Preferences.GetString(BundleManager.LoadBundleFailedKey, ""));
        // A failed open still leaves a record and a count, with no bundle in it. That lets the
        // later release balance out to empty tables.
        Assert.Null(m.loadedList[Missing].bundle);
        Assert.Equal(1, m.assetRef[Missing]);
        // A listed one counts its own dependency too.
        Assert.Equal(listed ? 2 : 1, m.assetRef[D]);
        m.UnLoadAsset("x/x.txt");
        Assert.Empty(m.assetRef);
        Assert.Empty(m.loadedList);
    }

    [Fact]
    public void Dependency_handling_follows_the_map_and_the_manifest_read_by_the_last_init()
    {
        var m = Diamond();
        // Nothing is loaded yet. The counts below show that this release leaves no negative count
        // behind.
        m.UnLoadAsset(A);
        // Without its entry A is loaded alone, and its dependencies are neither opened nor
        // counted.
        m.RemoveBundleDependency(A);
        m.LoadAsset(A);
        Assert.Equal([1, 0, 0, 0], Counts(m));
        // Released while the map is the same as at the load. A release walks the map too, so a
        // change in between would take back other counts than were added.
        m.UnLoadAsset(A);

        m.AddBundleDependency(A);
        m.LoadAsset(A);
        Assert.Equal([1, 1, 1, 2], Counts(m));

        // A new manifest where A needs only C, read after a clear.
        m.Clear();
        _f.AddBundle(A, C);
        _f.WriteManifest();
        // Init reads the new manifest. B drops out, and D is now reached only through C, which
        // makes its count 1.
        m.Init();
        LoadAsyncAndWait(m, A);
        Assert.Equal([1, 0, 1, 1], Counts(m));
        Assert.False(m.IsAssetBundleLoaded(B));
    }

    [Fact]
    public void Two_asynchronous_requests_before_the_load_completes_share_it_and_are_answered_in_order()
    {
        _f.AddBundle("x/x.txt");
        var m = _f.Manager();
        var answers = new List<(string Who, EngineObject? Asset)>();

        m.LoadAssetAsync("x/x.txt", o => answers.Add(("first", o)));
        // The different case still has to join the load already under way.
        m.LoadAssetAsync("X/x.TXT", o => answers.Add(("second", o)));
        Assert.True(m.isLoading("x/x.txt"));
        Assert.Empty(answers);
        _f.Host.StepUntil(() => answers.Count == 2, 20, "both callbacks");

        Assert.Equal(["first", "second"], answers.Select(a => a.Who));
        Assert.NotNull(answers[0].Asset);
        Assert.Same(answers[0].Asset, answers[1].Asset);
        // The file is loaded once, but each request holds its own reference, so two releases are
        // needed.
        Assert.Equal(2, m.assetRef["x/x.txt"]);
    }

    [Fact]
    public void The_callback_for_a_loaded_path_runs_before_the_call_returns()
    {
        _f.AddBundle("x/x.txt");
        var m = _f.Manager();
        var loaded = m.LoadAsset("x/x.txt");
        EngineObject? answer = null;

        m.LoadAssetAsync("x/x.txt", o => answer = o);

        // No frame was stepped: for a loaded path the callback runs inside the call, so a caller
        // must be ready for it before LoadAssetAsync returns.
        Assert.Same(loaded, answer);
    }

    [Fact]
    public void The_callback_comes_once_every_dependency_is_loaded_and_the_path_is_no_longer_loading()
    {
        var m = Diamond();
        var seen = new List<string>();

        m.LoadAssetAsync(A, o =>
        {
            // Records the state as the callback sees it. The path has to leave the loading list
            // first, or a load from inside the callback would be taken for one still in progress.
            seen.Add($"finished {m.isAssetLoadFinished(A)}, loading {m.isLoading(A)}");
            // Asking for the same path again finds it loaded: no warning, one more reference.
            seen.Add($"again {m.LoadAsset(A) is not null}");
        });
        _f.Host.StepUntil(() => seen.Count > 0, 20, "the callback");

        Assert.Equal(["finished True, loading False", "again True"], seen);
        Assert.DoesNotContain("isloading", _f.Log.Text);
        // One set of counts from the asynchronous request and one from the load inside the
        // callback.
        Assert.Equal([2, 2, 2, 4], Counts(m));
    }

    [Fact]
    public void A_synchronous_load_that_meets_a_dependency_under_asynchronous_load_warns_and_counts_nothing_for_it()
    {
        var m = Diamond();
        // A null callback is allowed. This call already counts one for B and one for D.
        m.LoadAssetAsync(B, null);

        m.LoadAsset(A);

        Assert.Contains($"LoadAsset {B} isloading!!!", _f.Log.Text);
        Assert.Contains($"LoadAsset {D} isloading!!!", _f.Log.Text);
        // A and C get their count from the synchronous load. B and D keep the single one from the
        // asynchronous request, where a normal load of A would leave D at 2.
        Assert.Equal([1, 1, 1, 1], Counts(m));
        _f.Host.StepUntil(() => !m.isLoading(B), 20, "the load of B");

        // The dependent's release still takes one from each dependency, the asynchronous request's too.
        m.UnLoadAsset(A);
        Assert.Empty(m.assetRef);
        Assert.Empty(m.loadedList);
    }

    [Fact]
    public void Releasing_a_path_while_it_loads_keeps_its_record_until_the_unused_sweep()
    {
        _f.AddBundle("x/x.txt");
        var m = _f.Manager();
        bool called = false;
        m.LoadAssetAsync("x/x.txt", _ => called = true);

        // The count falls to 0 while the file is still loading. The load isn't cancelled and its
        // callback still comes.
        m.UnLoadAsset("x/x.txt");
        _f.Host.StepUntil(() => called, 20, "the callback");

        Assert.Equal(0, m.assetRef["x/x.txt"]);
        Assert.True(m.isLoadedAsset("x/x.txt"));
        // Only this sweep removes a record that finished loading with a count of 0.
        m.UnloadUnusedAssets();
        Assert.Empty(m.loadedList);
        Assert.Empty(m.assetRef);
    }

    [Fact]
    public void A_failed_open_answers_nothing_until_released_to_zero_and_then_the_file_is_tried_again()
    {
        var m = _f.Manager();

        Assert.Null(m.LoadAsset("x/late.txt"));
        Assert.Contains("Loading Asset Bundle Error: " + Path.Combine(_f.Package, "assets") + "/x/late.txt", _f.Log.Text);
        Assert.Equal("x/late.txt", Preferences.GetString(BundleManager.LoadBundleFailedKey, ""));

        // The file arrives, but the failed record still answers: no new try while it is held.
        _f.PutPackageFile("x/late.txt", ResourceFixture.TextBundle("x/late.txt", "late"));
        // A failed path is answered with null from its record, and each ask still adds a count, so
        // two releases are needed before the file is tried again.
        Assert.Null(m.LoadAsset("x/late.txt"));
        Assert.Equal(2, m.assetRef["x/late.txt"]);

        m.UnLoadAsset("x/late.txt");
        m.UnLoadAsset("x/late.txt");
        Assert.Equal("late", Assert.IsType<TextAsset>(m.LoadAsset("x/late.txt")).Text);

        Assert.Null(m.LoadAsset("y/missing.txt"));
        // Failed paths are joined with ";" in the order they failed. The later success of
        // x/late.txt doesn't take it off the list.
        Assert.Equal("x/late.txt;y/missing.txt", Preferences.GetString(BundleManager.LoadBundleFailedKey, ""));
    }

    [Fact]
    public void An_asynchronous_load_whose_dependency_cannot_be_read_ends_with_nothing_for_its_callbacks()
    {
        // Lua bundles are read whole before they are opened; a missing one leaves no record at all.
        _f.AddBundle("ui/panel.txt", "lua/gone.lua.bytes");
        _f.AddFile("lua/gone.lua.bytes", [1]);
        File.Delete(Path.Combine(_f.Package, "assets/lua/gone.lua.bytes"));
        var m = _f.Manager();
        var answers = new List<EngineObject?>();

        m.LoadAssetAsync("ui/panel.txt", answers.Add);
        m.LoadAssetAsync("ui/panel.txt", answers.Add);
        _f.Host.StepUntil(() => answers.Count == 2, 20, "both callbacks");

        // Both callers get an answer, though an empty one. A caller has to handle null, but is not
        // left waiting.
        Assert.Equal([null, null], answers);
        Assert.Empty(m.loadingList);
        Assert.False(m.isAssetLoadFinished("ui/panel.txt"));
    }

    [Fact]
    public void Clear_drops_queued_callbacks_without_calling_them_and_forgets_every_record()
    {
        var m = Diamond();
        var loaded = m.LoadAsset(B);
        bool called = false;
        m.LoadAssetAsync(A, _ => called = true);

        m.Clear();
        // Gives the load that was under way some frames in which a surviving callback would show.
        _f.Host.Step(5);

        Assert.False(called);
        Assert.Empty(m.loadingList);
        Assert.Empty(m.loadedList);
        Assert.Empty(m.assetRef);
        // The manifest is dropped as well, so Init has to read it again before dependencies are
        // known.
        Assert.Null(m.bundleManifest);
        Assert.False(EngineObject.Exists(loaded));
    }

    [Fact]
    public void Destroying_the_component_closes_bundles_but_keeps_their_loaded_objects()
    {
        _f.AddBundle("x/x.txt");
        var m = _f.Manager();
        var asset = m.LoadAsset("x/x.txt");
        var bundle = m.GetAssetBundle("x/x.txt");

        // Destroying the component differs from a release or Clear: the bundle is closed, but the
        // asset loaded from it lives on.
        EngineObject.Destroy(m);
        _f.Host.Step();

        Assert.False(EngineObject.Exists(bundle));
        Assert.True(EngineObject.Exists(asset));
    }

    [Fact]
    public void Queries_on_the_path_as_passed_do_not_lower_case_it()
    {
        _f.AddBundle("x/x.txt");
        var m = _f.Manager();
        m.LoadAsset("x/x.txt");

        Assert.True(m.isLoadedAsset("x/x.txt"));
        // isLoadedAsset and isAssetLoadFinished compare the path as passed, so callers must give
        // it in lower case. IsAssetBundleLoaded accepts either case.
        Assert.False(m.isLoadedAsset("X/x.txt"));
        Assert.False(m.isAssetLoadFinished("X/x.txt"));
        Assert.True(m.IsAssetBundleLoaded("X/X.TXT"));
        Assert.Equal(["x/x.txt"], m.GetLoadedAssetsPath());
    }

    [Fact]
    public void Closing_a_bundle_keeps_its_asset_and_count_and_the_release_then_unloads_the_asset_alone()
    {
        _f.AddBundle("x/x.txt");
        var m = _f.Manager();
        var asset = m.LoadAsset("x/x.txt");

        // Closes only the bundle. The record keeps the asset and its count, and the later release
        // destroys the asset without a bundle to go with it.
        m.UnloadAssetBundle("x/x.txt");

        Assert.False(m.IsAssetBundleLoaded("x/x.txt"));
        Assert.Same(asset, m.GetAsset("x/x.txt"));
        Assert.Equal(1, m.assetRef["x/x.txt"]);
        m.UnLoadAsset("x/x.txt");
        Assert.False(EngineObject.Exists(asset));
    }

    [Fact]
    public void The_open_bundles_are_printed_under_a_header_with_their_count()
    {
        _f.AddBundle("x/x.txt");
        var m = _f.Manager();
        m.printLoadedAssetBundle();
        m.LoadAsset("x/x.txt");
        m.printLoadedAssetBundle();

        // The first print has the header alone with 0. The second adds one line for the open
        // bundle.
        Assert.Contains("log ---------- LoadedAssetBundle count:0\n", _f.Log.Text);
        Assert.Contains("log ---------- LoadedAssetBundle count:1\nx/x.txt\n", _f.Log.Text);
    }

    [Fact]
    public void The_manifest_gives_dependency_handling_and_an_on_demand_resource_is_not_contained()
    {
        _f.AddBundle("x/x.txt");
        _f.AddBundle("k9/dyn.txt");
        var m = _f.Manager();
        // The entry holds md5, size and a flag. Flag 1 marks the file as fetched on demand, so it
        // counts as not contained although the manifest lists it.
        UpdateManager.Instance.srcFileList["k9/dyn.txt"] = new ArrayList { "m", 1L, 1 };

        Assert.True(m.ContainsResource("X/X.txt"));
        Assert.False(m.ContainsResource("k9/dyn.txt"));
        Assert.False(m.ContainsResource("not/listed.txt"));
        // Adding a dependency entry is enough for the path to count as contained, even though the
        // manifest doesn't list it. Adding and removing both ignore case.
        m.AddBundleDependency("Not/Listed.txt");
        Assert.True(m.ContainsResource("not/listed.txt"));
        m.RemoveBundleDependency("NOT/listed.TXT");
        Assert.False(m.ContainsResource("not/listed.txt"));
    }

    [Fact]
    public void In_the_editor_model_assets_come_from_the_project_files_without_bundles()
    {
        // The player fixture has to go before the editor one takes over. The test class disposes
        // it again at the end, so its Dispose must stand a second call.
        _f.Dispose();
        using var editor = new ResourceFixture(editor: true);
        ResourceFixture.PutFile(Path.Combine(editor.Package, "K9/Textures/Logo.png"), new Texture2D(3, 2).EncodeToPNG());
        editor.HostObject.AddComponent<GameManager>();
        var m = editor.Manager();
        EngineObject? answer = null;

        // The file on disk has capitals in its path, while the manager asks in lower case, so the
        // lookup must ignore case.
        var picture = Assert.IsType<Texture2D>(m.LoadAsset("k9/textures/logo.png"));
        m.LoadAssetAsync("K9/Textures/Logo.png", o => answer = o);
        editor.Host.StepUntil(() => answer is not null, 20, "the callback");

        Assert.Same(picture, answer);
        Assert.Equal(3, picture.Width);
        Assert.False(m.IsAssetBundleLoaded("k9/textures/logo.png"));
        // Counting works as it does with bundles, one for each load, although no bundle is open.
        Assert.Equal(2, m.assetRef["k9/textures/logo.png"]);
        // The project's resolver owns the asset: releasing the path leaves it alive.
        m.UnLoadAsset("k9/textures/logo.png");
        m.UnLoadAsset("k9/textures/logo.png");
        Assert.Empty(m.loadedList);
        Assert.True(EngineObject.Exists(picture));
    }
}
