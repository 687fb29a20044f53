/*
 * Checks how BundleManager opens enciphered bundle containers, choosing the key by path and
 * refusing those that do not fit. Each loading test builds its bytes with ResourceFixture, adds
 * them under a path, and only then creates the manager and loads. Failures fall into two groups: a
 * container that is refused keeps its entry in loadedList, while a malformed trailer leaves no
 * entry, so the next load reads the file again. The last test calls EncryptedBundle directly to
 * check that padding is removed.
 */
using System.Collections;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Glix.Framework.Tests.Resources;

public sealed class EncryptedBundleTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the archive test swaps in another fixture. Dispose then closes
    /// whichever one is current.
    /// </summary>
    private ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A container is bound to the bare file name, so "lua/sys/init.lua.bytes" is bound to
    /// "init.lua.bytes".
    /// </summary>
    private static byte[] ContainerOf(string path, string text, byte[] key, string? belongsTo = null) =>
        ResourceFixture.Container(ResourceFixture.TextBundle(path, text), belongsTo ?? Path.GetFileName(path), key);

    /// <summary>
    /// Gives null both for a missing asset and for one that is not a TextAsset, so a wrong type
    /// shows up as a failed comparison and not as a cast exception.
    /// </summary>
    private static string? TextOf(EngineObject? asset) => (asset as TextAsset)?.Text;

    [Theory]
    [InlineData("lua/sys/init.lua.bytes", true, "print('init')")]          // Lua bundles take the Lua key
    [InlineData("k9/card_h/hero.txt", false, "a hero card")]               // "/card_h/" bundles the bundle key
    [InlineData("lua/a.lua.bytes", true, "")]                              // bundle length not a multiple of 8: padding is cut off
    public void A_container_opens_with_the_key_of_its_kind(string path, bool lua, string text)
    {
        _f.AddFile(path, ContainerOf(path, text, lua ? ResourceFixture.LuaKey : ResourceFixture.BundleKey));
        var m = _f.Manager();

        Assert.Equal(text, TextOf(m.LoadAsset(path)));
    }

    [Fact]
    public void A_container_under_the_other_kinds_key_is_refused_as_a_failed_open()
    {
        // The file name matches here, so the key is the only thing wrong.
        _f.AddFile("lua/x.lua.bytes", ContainerOf("lua/x.lua.bytes", "x", ResourceFixture.BundleKey));
        var m = _f.Manager();

        Assert.Null(m.LoadAsset("lua/x.lua.bytes"));

        Assert.Contains("Loading Asset Bundle Error: ", _f.Log.Text);
        // The entry stays in loadedList with a null bundle, so the presence of an entry does not
        // mean that the bundle opened.
        Assert.Null(m.loadedList["lua/x.lua.bytes"].bundle);
    }

    [Fact]
    public void A_container_copied_to_another_file_name_is_refused()
    {
        _f.AddFile("lua/sys/other.lua.bytes", ContainerOf("lua/sys/init.lua.bytes", "x", ResourceFixture.LuaKey));
        var m = _f.Manager();

        // Asked for in mixed case, yet the log, the loadedList key and the stored preference below
        // all hold the lower-cased path.
        Assert.Null(m.LoadAsset("Lua/sys/Other.lua.bytes"));

        Assert.Contains("LoadAssetBundle encrypt incorrect! lua/sys/other.lua.bytes", _f.Log.Text);
        Assert.True(m.loadedList.ContainsKey("lua/sys/other.lua.bytes"));
        Assert.Equal("lua/sys/other.lua.bytes", Preferences.GetString(BundleManager.LoadBundleFailedKey, ""));
    }

    [Fact]
    public void A_plain_bundle_under_lua_opens_as_it_is()
    {
        // These bytes carry no container trailer, so the lua/ folder alone does not cause
        // deciphering.
        _f.AddFile("lua/plain.lua.bytes", ResourceFixture.TextBundle("lua/plain.lua.bytes", "plain"));
        var m = _f.Manager();

        Assert.Equal("plain", TextOf(m.LoadAsset("lua/plain.lua.bytes")));
    }

    [Fact]
    public void A_trailer_naming_more_bytes_than_the_file_holds_is_an_error_that_leaves_no_record()
    {
        // The byte just before the end marker is the length the trailer claims: 200, with only two
        // bytes in front of it.
        _f.AddFile("lua/bad.lua.bytes", [0x11, 0x22, 200, .. EncryptedBundle.EndMarker]);
        var m = _f.Manager();

        Assert.Null(m.LoadAsset("lua/bad.lua.bytes"));

        Assert.Contains("container trailer names 200 bytes", _f.Log.Text);
        Assert.Equal("lua/bad.lua.bytes", Preferences.GetString(BundleManager.LoadBundleFailedKey, ""));
        Assert.Empty(m.loadedList);
        Assert.Empty(m.assetRef);
        // No record: the next load reads the file again.
        _f.PutPackageFile("lua/bad.lua.bytes", ContainerOf("lua/bad.lua.bytes", "mended", ResourceFixture.LuaKey));
        Assert.Equal("mended", TextOf(m.LoadAsset("lua/bad.lua.bytes")));
    }

    [Fact]
    public void An_installed_container_is_read_from_the_update_folder_and_a_packaged_one_from_the_package()
    {
        _f.AddFile("lua/a.lua.bytes", ContainerOf("lua/a.lua.bytes", "package a", ResourceFixture.LuaKey));
        _f.AddFile("lua/b.lua.bytes", ContainerOf("lua/b.lua.bytes", "package b", ResourceFixture.LuaKey));
        // All four containers hold different texts, so the loaded text shows which folder it was
        // read from.
        ResourceFixture.PutFile(_f.UpdateFolder + "lua/a.lua.bytes", ContainerOf("lua/a.lua.bytes", "updated a", ResourceFixture.LuaKey));
        ResourceFixture.PutFile(_f.UpdateFolder + "lua/b.lua.bytes", ContainerOf("lua/b.lua.bytes", "updated b", ResourceFixture.LuaKey));
        var m = _f.Manager();
        // Only the installed list decides: b lies in the update folder too, but is not installed.
        UpdateManager.Instance.updatedFilelist["lua/a.lua.bytes"] = new ArrayList { "m", 1L, 0 };

        Assert.Equal("updated a", TextOf(m.LoadAsset("lua/a.lua.bytes")));
        Assert.Equal("package b", TextOf(m.LoadAsset("lua/b.lua.bytes")));
    }

    [Fact]
    public void A_container_inside_a_package_archive_is_read_through_the_in_package_reader()
    {
        _f.Dispose();
        _f = new ResourceFixture(archive: true);
        _f.AddFile("lua/a.lua.bytes", ContainerOf("lua/a.lua.bytes", "from the archive", ResourceFixture.LuaKey));
        _f.AddBundle("ui/plain.txt");
        var m = _f.Manager();

        // A path of this form points inside the archive, so the two loads below succeed only
        // through a reader that understands it. One is a container and the other a plain bundle.
        Assert.StartsWith(_f.Package + "!assets/", BundleUtils.RealPath("lua/a.lua.bytes"));
        Assert.Equal("from the archive", TextOf(m.LoadAsset("lua/a.lua.bytes")));
        Assert.Equal("text of ui/plain.txt", TextOf(m.LoadAsset("ui/plain.txt")));
    }

    [Fact]
    public void Deciphered_padding_is_cut_off_at_the_length_the_bundle_declares()
    {
        var bundle = ResourceFixture.TextBundle("lua/p.lua.bytes", "abcd");
        // Guards the sum below: with a remainder of 0 it would add a full block of 8 bytes. A
        // length of 61, for example, leaves 5 over and gets 3 zero bytes.
        Assert.NotEqual(0, bundle.Length % 8);

        byte[] padded = [.. bundle, .. new byte[8 - bundle.Length % 8]];

        Assert.Equal(bundle, EncryptedBundle.WithoutPadding(padded));
        // Bytes without a bundle header are handed on unchanged, for the engine to refuse.
        Assert.Equal(new byte[16], EncryptedBundle.WithoutPadding(new byte[16]));
    }
}
