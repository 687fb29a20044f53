/*
 * Publishes the sample project and checks the served folder as a client would rely on it: each
 * listed file is there with matching MD5, size and CRC, and the signatures change only with the
 * content. Publish writes to the same output folder on each call, so tests keep earlier signatures
 * as strings before they publish again.
 */
using System.Collections;
using System.Security.Cryptography;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Host.Native;

namespace Glix.Content.Tests;

/// <summary>The folder "publish" writes for a content server.</summary>
public sealed class PublishTests : IDisposable
{
    private readonly SampleProject _project = new();

    public PublishTests() => NativeLibraries.Register(Mylib.LibraryName, new Mylib());

    /// <summary>
    /// The output folder is removed here if it exists; a publish that failed early may not have
    /// made one.
    /// </summary>
    public void Dispose()
    {
        _project.Dispose();
        if (Directory.Exists(_project.Output))
            Directory.Delete(_project.Output, true);
    }

    private string Publish()
    {
        var (code, _, err) = SampleProject.Run("publish", _project.Root, _project.Output);
        Assert.True(code == 0, err);
        return _project.Output;
    }

    /// <summary>
    /// The bundle's file name serves as the asset name too, which holds for the lists and
    /// signatures at the top of the folder.
    /// </summary>
    private static string Text(string folder, string bundle)
    {
        var b = AssetBundle.LoadFromFile(Path.Combine(folder, bundle))!;
        try
        {
            return ((TextAsset)b.LoadAsset(bundle)!).Text;
        }
        finally
        {
            b.Unload(true);
        }
    }

    [Fact]
    public void Every_listed_file_is_served_with_its_md5_size_and_crc_and_the_signature_follows_the_content()
    {
        var served = Publish();
        var main = (Hashtable)((Hashtable)MiniJSON.jsonDecode(Text(served, "packagelist"))!)["main"]!;
        var crcs = (Hashtable)MiniJSON.jsonDecode(Text(served, "crc_json"))!;

        Assert.Contains("textures/logo.png", main.Keys.Cast<string>());
        Assert.Contains("lua/sys/init.lua.bytes", main.Keys.Cast<string>());
        // Both lists must cover the same paths, or the CRC lookup in the loop would miss some.
        Assert.Equal(main.Keys.Cast<string>().Order(), crcs.Keys.Cast<string>().Order());
        foreach (DictionaryEntry e in main)
        {
            string path = (string)e.Key;
            // Served paths are lower case, with the manifest bundle's name as the one exception.
            Assert.True(path == path.ToLowerInvariant() || path == AssetBundleManifest.BundleName, path);
            var bytes = File.ReadAllBytes(Path.Combine(served, path));
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), ((ArrayList)e.Value!)[0]);
            Assert.Equal((double)bytes.Length, ((ArrayList)e.Value!)[1]);
            // The expected CRC comes from the framework's own Util.
            Assert.Equal(Util.GetFileCrc32(Path.Combine(served, path)), crcs[path]);
        }
        string sign = Text(served, "packagesign");
        string crcSign = Text(served, "crc_json_sign");
        Assert.False(File.Exists(Path.Combine(served, "config.cfg")));

        // Tuple parts are evaluated left to right, so the second publish has finished before
        // crc_json_sign is read; unchanged content must give both signatures again.
        Assert.Equal((sign, crcSign), (Text(Publish(), "packagesign"), Text(served, "crc_json_sign")));
        // A change to one text file has to reach both signatures.
        _project.Write("data/notes.txt", "changed text");
        Publish();
        Assert.NotEqual(sign, Text(served, "packagesign"));
        Assert.NotEqual(crcSign, Text(served, "crc_json_sign"));
    }

    [Fact]
    public void A_failed_publish_leaves_the_earlier_folder_as_it_was()
    {
        var served = Publish();
        string sign = Text(served, "packagesign");
        // Not valid Lua, so the second publish fails after a good one has filled the folder.
        _project.Write("Lua/sys/Broken.lua", "function (");

        var (code, _, err) = SampleProject.Run("publish", _project.Root, _project.Output);

        Assert.Equal(2, code);
        Assert.Contains("error:", err);
        // The signature still readable and unchanged shows that the failed run did not replace it.
        Assert.Equal(sign, Text(served, "packagesign"));
    }
}
