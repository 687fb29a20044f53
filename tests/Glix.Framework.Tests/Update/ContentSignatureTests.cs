/*
 * Checks that a distribution build accepts downloaded lists and first-start archives only with a
 * matching Ed25519 signature, while development builds, editor runs and projects without a key let
 * them through with a logged notice. The first tests call ContentSignature.Trust directly; the
 * later ones go through UpdateManager, the archive check and the repair scene. Start must come
 * before anything that uses the shared fixture, as it creates the fixture, the Java answers and
 * the static public key; Serve calls it and adds a server holding a list with its .sig. Results
 * arrive through callbacks, which the helpers await by stepping the host.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.NativeBridge;
using Glix.Framework.Tests.Repair;
using Glix.Framework.Tests.Resources;
using Glix.Tests.Shared;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;
using Org.BouncyCastle.Security;

namespace Glix.Framework.Tests.Update;

/// <summary>An Ed25519 key pair made for one test, signing as the content tool does (base64 text of the signature).</summary>
public sealed class TestSigningKey
{
    /// <summary>
    /// A random pair for each instance, which is why the "other key" case can make a second one and
    /// count on a mismatch.
    /// </summary>
    private readonly Ed25519PrivateKeyParameters _key = new(new SecureRandom());

    public byte[] Public => _key.GeneratePublicKey().GetEncoded();

    /// <summary>
    /// An Ed25519 signature is 64 bytes, so the text is 88 base64 characters and a line feed. The
    /// check has to put up with that line feed, since the valid signatures carry it too.
    /// </summary>
    public byte[] Sign(byte[] content)
    {
        var signer = new Ed25519Signer();
        signer.Init(true, _key);
        signer.BlockUpdate(content, 0, content.Length);
        return Encoding.ASCII.GetBytes(Convert.ToBase64String(signer.GenerateSignature()) + "\n");
    }
}

/// <summary>The signature check of downloaded lists and archives, alone and at each place content is trusted.</summary>
public sealed class ContentSignatureTests : IDisposable
{
    private readonly TestSigningKey _key = new();
    private readonly FakeJavaSide _java = new();
    /// <summary>
    /// Null until Start runs. The repair test builds its own scene and leaves this and _server
    /// null, so Dispose has to allow for both.
    /// </summary>
    private ResourceFixture? _f;
    private FaultServer? _server;

    /// <summary>
    /// Has no behaviour of its own; it is only a component on which CheckArchives can start its
    /// coroutine.
    /// </summary>
    private sealed class Runner : Behaviour;

    public void Dispose()
    {
        _server?.Dispose();
        _f?.Dispose();
        _java.Dispose();
    }

    /// <summary>
    /// Both build flags default to off, so a plain call gives the strict distribution case. Call it
    /// once in a test: a second call would replace _f and leave the first fixture undisposed.
    /// </summary>
    private ResourceFixture Start(bool development = false, bool editor = false, bool withKey = true)
    {
        _f = new ResourceFixture(editor: editor, development: development);
        JavaBridge.Current = _java;
        _java.AnswerActivity("getAppVersion", _ => "1.0.0");
        _java.AnswerActivity("getAppBuild", _ => 1);
        // The value is thrown away, so the property is read only for its effect. The Java answers
        // are registered before it and the key is set after it; without a key, PublicKey stays as
        // it is at this point, which the keyless test needs to be unset.
        _ = _f.Host;
        if (withKey)
            ContentSignature.PublicKey = _key.Public;
        return _f;
    }

    private static readonly byte[] s_list = ResourceFixture.TextBundle("packagelist", "{\"main\":{}}");

    /// <summary>What each defect does to the list or its signature.</summary>
    private (byte[] Content, byte[]? Signature) Defect(string defect)
    {
        // Made over the untouched list, so that each defect has one cause. "tampered byte" flips
        // the lowest bit of the last byte and keeps this signature, "truncated" is valid base64
        // but holds 32 bytes where Ed25519 needs 64, and "missing" is null, not an empty array.
        byte[] sig = _key.Sign(s_list);
        return defect switch
        {
            "none" => (s_list, sig),
            "tampered byte" => ([.. s_list[..^1], (byte)(s_list[^1] ^ 1)], sig),
            "other key" => (s_list, new TestSigningKey().Sign(s_list)),
            "missing" => (s_list, null),
            "not base64" => (s_list, Encoding.ASCII.GetBytes("<html>404</html>")),
            "truncated" => (s_list, Encoding.ASCII.GetBytes(Convert.ToBase64String(new byte[32]))),
            _ => throw new ArgumentException(defect),
        };
    }

    [Theory]
    [InlineData("none")]
    [InlineData("tampered byte")]
    [InlineData("other key")]
    [InlineData("missing")]
    [InlineData("not base64")]
    [InlineData("truncated")]
    public void A_distribution_build_trusts_only_a_list_signed_by_the_project_key_and_says_why_in_one_line(string defect)
    {
        var f = Start();
        var (content, sig) = Defect(defect);

        bool trusted = ContentSignature.Trust("packagelist", content, sig, ContentSignature.ListRefused);

        Assert.Equal(defect == "none", trusted);
        // Collecting the lines first lets the test check their number as well: none when the list
        // is accepted, exactly one when it is refused. The slice below drops whatever the logger
        // puts before the message. Only a missing signature has its own wording; the other defects
        // share one.
        var refusals = f.Log.Lines.Where(l => l.Contains("content refused", StringComparison.Ordinal)).ToList();
        if (trusted)
            Assert.Empty(refusals);
        else
            Assert.Equal("content refused (-1009): packagelist: " + (defect == "missing" ? "no signature" : "the signature does not match the project's key"),
                Assert.Single(refusals)[(refusals[0].IndexOf("content refused", StringComparison.Ordinal))..].TrimEnd('\r'));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_development_build_or_editor_run_uses_badly_signed_content_with_one_warning_for_the_whole_run(bool development, bool editor)
    {
        var f = Start(development, editor);

        // All four defects go through the same run, so the single warning shows that it is given
        // once for the run and not once for each failure.
        foreach (var defect in new[] { "tampered byte", "other key", "missing", "truncated" })
        {
            var (content, sig) = Defect(defect);
            Assert.True(ContentSignature.Trust("packagelist", content, sig, ContentSignature.ListRefused));
        }

        Assert.Single(f.Log.Lines, l => l.Contains("content signature not valid", StringComparison.Ordinal));
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains("content refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_project_without_a_key_trusts_content_on_its_digests_and_says_so_once()
    {
        var f = Start(withKey: false);

        // Neither call has a signature, and the two differ in name and refusal code, so the single
        // notice is not counted per list.
        Assert.True(ContentSignature.Trust("packagelist", s_list, null, ContentSignature.ListRefused));
        Assert.True(ContentSignature.Trust("crc_json", s_list, null, ContentSignature.CrcListRefused));

        Assert.Single(f.Log.Lines, l => l.Contains("content signing is not set up", StringComparison.Ordinal));
    }

    // ---- The update check ----

    private static byte[] Body(string path) => Encoding.UTF8.GetBytes("content of " + path);

    /// <summary>
    /// MD5 and length are taken from the bytes passed in. A caller that passes replaced bytes
    /// therefore gets an entry that agrees with the replaced file, which leaves the signature as
    /// the only thing that can expose it.
    /// </summary>
    private static byte[] List(params (string Path, byte[] Body)[] files)
    {
        var table = new Hashtable();
        foreach (var (p, b) in files)
            table[p] = new ArrayList { Convert.ToHexStringLower(MD5.HashData(b)), (double)b.Length, 0.0 };
        return ResourceFixture.TextBundle("packagelist", MiniJSON.jsonEncode(new Hashtable { ["main"] = table })!);
    }

    /// <summary>
    /// Nothing has been requested when this returns, so a test can still change server.Files before
    /// its first check. As set up, the server offers one correctly signed list naming one file, for
    /// which a check reports 1.
    /// </summary>
    private (UpdateManager Um, FaultServer Server) Serve(bool development = false)
    {
        var f = Start(development);
        f.HostObject.AddComponent<GameManager>().forceLog = true;
        var server = _server = new FaultServer();
        var um = UpdateManager.Instance;
        um.Init(null);
        um.UpdateUri = server.Http1Url;
        server.Files["/packagesign"] = ResourceFixture.TextBundle("packagesign", "v2");
        byte[] list = List(("k9/a.txt", Body("k9/a.txt")));
        server.Files["/k9/a.txt"] = Body("k9/a.txt");
        server.Files["/packagelist"] = list;
        server.Files["/packagelist.sig"] = _key.Sign(list);
        return (um, server);
    }

    /// <summary>
    /// The first callback argument is the number of files to fetch, or a negative code when the
    /// list is refused. Null stands for no answer yet, because 0 could be a real count.
    /// </summary>
    private int Check(UpdateManager um)
    {
        int? count = null;
        um.CheckUpdate((a, _, _) => count = a);
        _f!.StepUntilIo(() => count is not null, "update check");
        return count!.Value;
    }

    private int Run(UpdateManager um)
    {
        int? end = null;
        um.BeginHotUpdate((a, _, _) =>
        {
            // Other values are progress and are passed over; only 100 or a negative code ends the
            // run. Waiting for just the first callback would return too early.
            if (a is < 0 or 100)
                end = a;
        });
        _f!.StepUntilIo(() => end is not null, "download run");
        return end!.Value;
    }

    [Theory]
    // A file replaced on the server together with its list entry: the list's MD5 matches the new file, but
    // the list no longer matches its signature.
    [InlineData("replaced file and list")]
    [InlineData("no signature")]
    [InlineData("signature of another list")]
    public void A_list_the_server_changed_without_its_signature_is_refused_and_nothing_is_downloaded_or_installed(string change)
    {
        var (um, server) = Serve();
        byte[] evil = Encoding.UTF8.GetBytes("os.execute('evil')");
        switch (change)
        {
            case "replaced file and list":
                server.Files["/k9/a.txt"] = evil;
                server.Files["/packagelist"] = List(("k9/a.txt", evil));
                break;
            case "no signature":
                server.Files.TryRemove("/packagelist.sig", out byte[]? _);
                break;
            default:
                // A genuine signature by the right key, but over other bytes: the key alone must
                // not be enough.
                server.Files["/packagelist.sig"] = _key.Sign(List(("k9/other.txt", evil)));
                break;
        }

        Assert.Equal(ContentSignature.ListRefused, Check(um));
        Assert.Empty(um.updateFilelist);
        // No request for the file shows that the refusal comes before any download, and not from a
        // digest that failed later.
        Assert.Equal(0, server.HitsOf("/k9/a.txt"));
        // A run started anyway has no list to install.
        Assert.NotEqual(100, Run(um));
        Assert.False(File.Exists(_f!.UpdateFolder + "k9/a.txt"));
        Assert.False(File.Exists(_f.UpdateFolder + "packagelist"));
        // Still a single line, although a run was started after the refused check.
        Assert.Single(_f.Log.Lines, l => l.Contains("content refused (-1009): packagelist", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_signed_list_is_installed_and_a_development_build_installs_an_unsigned_one(bool development)
    {
        var (um, server) = Serve(development);
        // The signature is taken away only in the development case. The same removal in a
        // distribution build ends in ListRefused, as the "no signature" case shows.
        if (development)
            server.Files.TryRemove("/packagelist.sig", out byte[]? _);

        Assert.Equal(1, Check(um));
        Assert.Equal(100, Run(um));

        Assert.Equal(Body("k9/a.txt"), File.ReadAllBytes(_f!.UpdateFolder + "k9/a.txt"));
        // The list is stored byte for byte as it was served, still as a bundle.
        Assert.Equal(server.Files["/packagelist"], File.ReadAllBytes(_f.UpdateFolder + "packagelist"));
    }

    [Fact]
    public void A_local_list_is_checked_against_the_signature_file_beside_it()
    {
        var (um, server) = Serve();
        string path = _f!.Root + "/local.bundle";
        File.WriteAllBytes(path, server.Files["/packagelist"]);
        int? refused = null, taken = null;

        // No frame is stepped here, so the callback has to come before the call returns; otherwise
        // the variable is still null and the assertion fails. The first call finds no .sig beside
        // the list and the second does, so a refusal does not stick to the path.
        um.CheckUpdateWithVersionFile(path, (a, _, _) => refused = a);
        File.WriteAllBytes(path + ".sig", server.Files["/packagelist.sig"]);
        um.CheckUpdateWithVersionFile(path, (a, _, _) => taken = a);

        Assert.Equal(ContentSignature.ListRefused, refused);
        Assert.Equal(1, taken);
    }

    // ---- The CRC list ----

    [Fact]
    public void The_in_game_check_keeps_no_crc_list_whose_signature_fails_and_stores_a_signed_one()
    {
        var (um, server) = Serve();
        byte[] crc = ResourceFixture.TextBundle("crc_json", "{\"k9/a.txt\":\"1234abcd\"}");
        server.Files["/crc_json_sign"] = ResourceFixture.TextBundle("crc_json_sign", "c1");
        server.Files["/crc_json"] = crc;
        // Signed with the right key, but over an empty list, so the served bytes do not match.
        server.Files["/crc_json.sig"] = _key.Sign(ResourceFixture.TextBundle("crc_json", "{}"));

        bool done = false;
        um.DownLoadCrcJson(() => done = true);
        _f!.StepUntilIo(() => done, "refused CRC list");
        Assert.False(File.Exists(_f.UpdateFolder + "crc_json.txt"));
        // The version text c1 must not be stored either. If it were kept, the next call could take
        // the list for up to date and not fetch it, while the second half of the test relies on
        // that fetch.
        Assert.False(File.Exists(_f.UpdateFolder + "crc_json_sign"));
        Assert.Single(_f.Log.Lines, l => l.Contains("content refused (-1010): crc_json", StringComparison.Ordinal));

        server.Files["/crc_json.sig"] = _key.Sign(crc);
        // Still true from the first call; without the reset the wait below would end at once.
        done = false;
        um.DownLoadCrcJson(() => done = true);
        _f.StepUntilIo(() => done, "signed CRC list");
        // What is stored is the text inside the bundle, not the bundle's bytes.
        Assert.Equal("{\"k9/a.txt\":\"1234abcd\"}", File.ReadAllText(_f.UpdateFolder + "crc_json.txt"));
    }

    // ---- The first-start archives ----

    private static (string Name, string Path)[] Archives(string folder, params (string Name, byte[] Bytes)[] files)
    {
        Directory.CreateDirectory(folder);
        foreach (var (n, b) in files)
            File.WriteAllBytes(Path.Combine(folder, n), b);
        // The pairs keep the order of the input, so the test can take index 0 as android.zip and
        // index 1 as android1.zip.
        return [.. files.Select(f => (f.Name, Path.Combine(folder, f.Name)))];
    }

    private ContentSignature.ArchiveVerdict CheckArchives(byte[]? list, byte[]? sig, (string, string)[] archives)
    {
        ContentSignature.ArchiveVerdict? verdict = null;
        // The check is a coroutine: it needs a behaviour to run on and frames to get ahead, and it
        // gives its verdict through the callback. Both list and signature may be null.
        _f!.HostObject.AddComponent<Runner>().StartRoutine(ContentSignature.CheckArchives("1.0.0", list, sig, archives, v => verdict = v));
        _f.StepUntilIo(() => verdict is not null, "archive check");
        return verdict!.Value;
    }

    [Theory]
    [InlineData("none", ContentSignature.ArchiveVerdict.Genuine)]
    [InlineData("archive replaced", ContentSignature.ArchiveVerdict.ArchiveReplaced)]
    [InlineData("archive and list replaced", ContentSignature.ArchiveVerdict.ListRefused)]
    [InlineData("list of another version", ContentSignature.ArchiveVerdict.ListRefused)]
    [InlineData("no list", ContentSignature.ArchiveVerdict.ListRefused)]
    public void First_start_archives_are_unpacked_only_when_they_are_the_ones_the_signed_digest_list_names(string change, ContentSignature.ArchiveVerdict expected)
    {
        Start();
        (string, byte[])[] genuine = [("android.zip", [1, 2, 3]), ("android1.zip", [4, 5, 6, 7])];
        // The list for 0.9.0 is signed with the right key and must still be refused, because the
        // version is compared too. Otherwise an older signed list would pass for this version.
        byte[] list = ContentSignature.DigestList(change == "list of another version" ? "0.9.0" : "1.0.0", genuine);
        byte[] sig = _key.Sign(list);
        // The prefix picks both "archive replaced" and "archive and list replaced". The
        // replacement has the same name and the same length of 4 bytes, so only its digest gives
        // it away.
        var served = change.StartsWith("archive", StringComparison.Ordinal) ? [genuine[0], ("android1.zip", new byte[] { 9, 9, 9, 9 })] : genuine;
        // The signature was made before this line, so the rebuilt list agrees with the archives
        // but no longer with its signature.
        if (change == "archive and list replaced")
            list = ContentSignature.DigestList("1.0.0", served);
        var archives = Archives(_f!.Root + "/zips", served);

        Assert.Equal(expected, CheckArchives(change == "no list" ? null : list, sig, archives));

        // What a refusal leaves is deleted, so the next attempt downloads it whole.
        bool genuineRun = expected == ContentSignature.ArchiveVerdict.Genuine;
        // A replaced archive is deleted alone, so the first one, which still matches, stays. When
        // the list is refused nothing vouches for either archive, and both go.
        Assert.Equal(genuineRun || expected == ContentSignature.ArchiveVerdict.ArchiveReplaced, File.Exists(archives[0].Item2));
        Assert.Equal(genuineRun, File.Exists(archives[1].Item2));
        Assert.Equal(genuineRun ? 0 : 1, _f.Log.Lines.Count(l => l.Contains("content refused (-1011)", StringComparison.Ordinal)));
    }

    // ---- The repair scene's lists ----

    [Theory]
    [InlineData("crc_json", true, 0)]
    [InlineData("crc_json", false, 1010)]
    [InlineData("packagelist", false, 1010)]
    public void The_repair_scene_keeps_a_downloaded_list_only_when_its_signature_matches(string name, bool signed, int code)
    {
        // Brings its own fixture, so Start is not used here, and the key has to be set by hand
        // once the scene exists.
        using var repair = new RepairScene();
        ContentSignature.PublicKey = _key.Public;
        using var server = new FaultServer();
        byte[] bundle = ResourceFixture.TextBundle(name, "{\"a\":1}");
        server.Files["/" + name] = bundle;
        // The unsigned case still carries a well-formed signature by the right key, made over a
        // different bundle.
        server.Files["/" + name + ".sig"] = _key.Sign(signed ? bundle : ResourceFixture.TextBundle(name, "{}"));
        string folder = repair.F.Root + "/x/";

        var result = repair.Await(done => repair.Check.DownloadSingleFile(server.Http1Url + "/" + name, name, folder, done, 5));

        // The code is positive here and is 1010 for both list names, whereas the update check logs
        // -1009 for packagelist.
        Assert.Equal(code, result.GetProperty("errCode").GetInt32());
        Assert.Equal(signed, File.Exists(folder + name));
        // An accepted list is kept twice, as the bundle and as a .txt beside it; a refused one
        // must leave neither.
        Assert.Equal(signed, File.Exists(folder + name + ".txt"));
    }
}
