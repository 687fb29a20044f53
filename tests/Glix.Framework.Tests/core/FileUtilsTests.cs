/*
 * Runs the static FileUtils helpers on real files in a temporary directory, and the bundle-text
 * readers on an in-memory source. xUnit builds a new instance for each test, so every test works
 * under its own GUID-named root, which Dispose deletes. Tests plant files with Put, call a helper,
 * and then check its result against the disk, often through Tree, or against the captured log.
 * CoreHooks is static state shared between tests, so it is reset both before and after each one.
 */
using System.Text;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Utils;
using Glix.Framework.Tests.Support;

namespace Glix.Framework.Tests.Core;

public sealed class FileUtilsTests : IDisposable
{
    /// <summary>
    /// The closing "/" is needed because tests build paths by plain concatenation: _root +
    /// "a/x.txt" would otherwise fuse "a" with the GUID.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "glix-test", Guid.NewGuid().ToString("N")) + "/";
    private readonly LogCapture _log = new();

    public FileUtilsTests()
    {
        Directory.CreateDirectory(_root);
        CoreHooks.Reset();
    }

    /// <summary>
    /// The recursive delete comes last and needs every file under the root to be closed, since on
    /// Windows an open handle would make it throw.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        CoreHooks.Reset();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Makes missing parent directories, so "a/sub/y.txt" needs no set-up, and replaces a file that
    /// already exists. The default text serves tests that look only at names.
    /// </summary>
    private string Put(string relative, string text = "x")
    {
        string path = _root + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Cuts the searched prefix off by its length, so pass a directory ending in "/": "b/" turns
    /// &lt;root&gt;/b/s1/keep.txt into "s1/keep.txt". The ordinal sort is needed because GetFiles
    /// promises no order. A missing directory throws instead of giving an empty list.
    /// </summary>
    private string[] Tree(string relative) =>
        [.. Directory.GetFiles(_root + relative, "*", SearchOption.AllDirectories).Select(p => p[(_root + relative).Length..]).Order(StringComparer.Ordinal)];

    [Fact]
    public void Copying_files_appends_the_path_after_the_source_directory()
    {
        Put("a/x.txt", "one");
        Put("a/sub/y.txt");
        var processed = new List<string>();
        Assert.True(FileUtils.CopyFiles(_root + "a/", _root + "b/", null, p => { processed.Add(p); return true; }));
        Assert.Equal("one", File.ReadAllText(_root + "b/x.txt"));
        Assert.Equal([_root + "b/x.txt"], processed);     // only the files directly in the source

        // Inconsistent trailing separators double the separator, as callers are warned.
        string? dest = null;
        // The destination is the target string plus whatever follows the source string. With "a"
        // as source, the rest of a/x.txt is "/x.txt", and "c/" + "/x.txt" gives "c//x.txt".
        Assert.True(FileUtils.CopyFiles(_root + "a", _root + "c/", null, p => { dest = p; return true; }));
        Assert.Equal(_root + "c//x.txt", dest);
    }

    [Fact]
    public void Moving_files_replaces_existing_destinations()
    {
        Put("a/x.txt", "new");
        Put("b/x.txt", "old");
        // A null filter accepts every file and a null callback is simply not called.
        Assert.True(FileUtils.MoveFiles(_root + "a/", _root + "b/", null, null));
        Assert.Equal("new", File.ReadAllText(_root + "b/x.txt"));
        Assert.False(File.Exists(_root + "a/x.txt"));
    }

    [Fact]
    public void Filters_pick_files_and_a_rejected_subdirectory_ends_the_tree_walk()
    {
        Put("a/keep.txt");
        Put("a/skip.tmp");
        Put("a/s1/keep.txt");
        Put("a/zz/keep.txt");
        // Rejecting a file only skips it: the walk goes on and the call still answers true, unlike
        // the rejected directory further down.
        bool NoTmp(string p) => !p.EndsWith(".tmp", StringComparison.Ordinal);
        Assert.True(FileUtils.CopyDirectory(_root + "a/", _root + "b/", NoTmp, null));
        Assert.Equal(["keep.txt", "s1/keep.txt", "zz/keep.txt"], Tree("b/"));

        // The filter is also asked about subdirectories, whose paths arrive without a trailing
        // separator, hence the "/s1" test. Only the absence of s1 is checked, because whether zz
        // was copied first depends on the order in which the file system lists directories.
        Assert.False(FileUtils.CopyDirectory(_root + "a/", _root + "c/", p => !p.EndsWith("/s1", StringComparison.Ordinal), null));
        Assert.DoesNotContain("s1/keep.txt", Tree("c/"));
        Assert.False(FileUtils.CopyDirectory(_root + "missing/", _root + "d/", null, null));
    }

    [Fact]
    public void Moving_a_tree_leaves_the_emptied_directories()
    {
        Put("a/x.txt");
        Put("a/s/y.txt");
        Assert.True(FileUtils.MoveDirectory(_root + "a/", _root + "b/", null, null));
        Assert.Equal(["s/y.txt", "x.txt"], Tree("b/"));
        Assert.True(Directory.Exists(_root + "a/s"));
        // GetFiles ignores directories, so the emptied a/s that stays behind does not count here.
        Assert.Empty(Directory.GetFiles(_root + "a", "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Copying_a_file_fails_without_overwrite_or_when_its_directory_cannot_be_made()
    {
        string src = Put("src.txt", "s");
        string existing = Put("dest.txt", "d");
        // An existing destination is answered with false, not an exception, and keeps its text
        // "d".
        Assert.False(FileUtils.CopyFile(src, existing, false));
        Assert.Equal("d", File.ReadAllText(existing));
        Assert.True(FileUtils.CopyFile(src, existing, true));
        Assert.Equal("s", File.ReadAllText(existing));

        // A file stands where the directory would be made.
        Assert.False(FileUtils.CopyFile(src, existing + "/inner/x.txt", true));
        Assert.False(FileUtils.MoveFile(src, existing + "/inner/x.txt"));
        // A failed move must not lose the source; the next line also needs it, to show that
        // missing parents such as deep/er are made.
        Assert.True(File.Exists(src));
        Assert.True(FileUtils.MoveFile(src, _root + "deep/er/moved.txt"));
        Assert.Contains("[W] ", _log.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Clearing_keeps_the_directory_and_a_missing_one_is_not_made()
    {
        Put("a/x.txt");
        Put("a/s/y.txt");
        Assert.True(FileUtils.ClearDirectory(_root + "a"));
        Assert.True(Directory.Exists(_root + "a"));
        Assert.Empty(Directory.GetFileSystemEntries(_root + "a"));
        // False here means that there was nothing to clear, and the call must not create the
        // directory as a side effect.
        Assert.False(FileUtils.ClearDirectory(_root + "missing"));
        Assert.False(Directory.Exists(_root + "missing"));
    }

    [Fact]
    public void Reading_into_a_buffer_stops_when_it_is_full()
    {
        // Ten ASCII digits are written as UTF-8 without a byte-order mark, so the file is exactly
        // 10 bytes long.
        string path = Put("data.bin", "0123456789");
        var buffer = new byte[8];
        // The last argument is the offset in the buffer. 8 - 3 leaves room for 5 bytes, so "01234"
        // lands at indexes 3 to 7, and the result counts the bytes read, not the file's length.
        Assert.Equal(5, FileUtils.ReadBytes(path, buffer, 3));
        // C# has no octal escapes, so this literal is three NUL characters followed by "01234".
        Assert.Equal("\0\0\001234", Encoding.ASCII.GetString(buffer));
        Assert.Equal(10, FileUtils.ReadBytes(path, new byte[20], 0));
        // A missing file gives 0 where a count is returned and null where content is returned, so
        // callers can tell it from an empty file only in the second case.
        Assert.Equal(0, FileUtils.ReadBytes(_root + "missing", buffer, 0));
        Assert.Equal(10, FileUtils.GetFileSize(path));
        Assert.Equal(0, FileUtils.GetFileSize(_root + "missing"));
        Assert.Null(FileUtils.ReadBytes(_root + "missing"));
        Assert.Null(FileUtils.Read(_root + "missing"));
        Assert.Contains("[E] ", _log.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Writing_makes_the_directory_and_honours_the_open_mode()
    {
        string path = _root + "w/x/file.txt";
        Assert.True(FileUtils.Write(path, "é", FileMode.Create));
        Assert.Equal([0xC3, 0xA9], File.ReadAllBytes(path));   // UTF-8 without a byte-order mark
        Assert.True(FileUtils.Write(path, [0x21], FileMode.Append));
        Assert.Equal("é!", FileUtils.Read(path));
        // CreateNew refuses an existing file, and Write turns that failure into false. The Create
        // that follows truncates, which is why "z" alone remains.
        Assert.False(FileUtils.Write(path, [0x21], FileMode.CreateNew));
        Assert.True(FileUtils.Write(path, "z", FileMode.Create));
        Assert.Equal("z", FileUtils.Read(path));
    }

    [Fact]
    public void Writing_nothing_answers_false_and_makes_no_file()
    {
        // The casts pick the overload, as a bare null would fit both byte[] and string. Null is
        // refused before the directory is made, so not even "n" appears.
        Assert.False(FileUtils.Write(_root + "n/a.txt", (byte[]?)null, FileMode.Create));
        Assert.False(FileUtils.Write(_root + "n/b.txt", (string?)null, FileMode.Create));
        Assert.False(Directory.Exists(_root + "n"));
    }

    [Fact]
    public void Renaming_replaces_the_text_in_every_accepted_path()
    {
        Put("r/a.old");
        Put("r/b.keep");
        Put("r/s/c.old");
        FileUtils.RenameFiles(_root + "r", ".old", ".new", p => !p.EndsWith(".keep", StringComparison.Ordinal));
        Assert.Equal(["a.new", "b.keep", "s/c.new"], Tree("r/"));
        // Unlike the copy and move helpers, which take a null filter as "accept all", this one
        // requires a filter.
        Assert.Throws<ArgumentNullException>(() => FileUtils.RenameFiles(_root + "r", "a", "b", null!));
    }

    [Fact]
    public void Listing_files_by_pattern_and_depth()
    {
        Put("l/a.txt");
        Put("l/b.bin");
        Put("l/s/c.txt");
        // With 0 only l/a.txt matches; with 1 l/s/c.txt is found as well. The pattern leaves b.bin
        // out of both.
        Assert.Single(FileUtils.GetAllFiles(_root + "l", "*.txt", 0)!);
        Assert.Equal(2, FileUtils.GetAllFiles(_root + "l", "*.txt", 1)!.Length);
        Assert.Null(FileUtils.GetAllFiles(_root + "missing", "*.*", 0));
    }

    private sealed class FakeBundles : IBundleTextSource
    {
        public Dictionary<string, Dictionary<string, string>> Files { get; } = [];

        /// <summary>
        /// Filled on every call, including failed ones, so a test can see which bundle path and
        /// asset name FileUtils asked for.
        /// </summary>
        public List<(string File, string Asset)> Reads { get; } = [];

        /// <summary>
        /// The result tells only whether the bundle exists. A known bundle without the asset
        /// answers true with a null text, and FileUtils logs an error for the first kind of failure
        /// but not for the second.
        /// </summary>
        public bool TryReadText(string bundleFile, string assetName, out string? text)
        {
            Reads.Add((bundleFile, assetName));
            text = null;
            if (!Files.TryGetValue(bundleFile, out var assets))
                return false;
            assets.TryGetValue(assetName, out text);
            return true;
        }
    }

    [Fact]
    public void Bundle_text_is_read_from_the_resolved_file_by_its_file_name()
    {
        var bundles = new FakeBundles();
        bundles.Files["/update/lists/filelist.txt"] = new() { ["filelist.txt"] = "content" };
        bundles.Files["/package/lists/filelist.txt"] = new() { ["other"] = "x" };
        CoreHooks.BundleText = bundles;
        // Different prefixes reveal which resolver was used: ReadAssetText must go through
        // "/update/" and ReadAssetTextInPack through "/package/".
        CoreHooks.BundleRealPath = p => "/update/" + p;
        CoreHooks.BundleRealPathInPackage = p => "/package/" + p;

        Assert.Equal("content", FileUtils.ReadAssetText("lists/filelist.txt"));
        Assert.Equal(("/update/lists/filelist.txt", "filelist.txt"), bundles.Reads[^1]);
        Assert.Null(FileUtils.ReadAssetTextInPack("lists/filelist.txt"));   // the bundle lacks the asset: null, no error
        // Has to stand before the reads of missing.txt, which do add error lines to the same
        // capture.
        Assert.DoesNotContain("[E] ", _log.Text, StringComparison.Ordinal);

        Assert.Null(FileUtils.ReadAssetText("lists/missing.txt"));
        Assert.Contains(" error ReadAssetText Error: /update/lists/missing.txt", _log.Text, StringComparison.Ordinal);
        Assert.Null(FileUtils.ReadAssetTextInPack("lists/missing.txt"));
        Assert.Contains(" error ReadAssetTextInPack Error: /package/lists/missing.txt", _log.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_silent_read_logs_nothing()
    {
        // With no bundles at all every read fails, which is the failure that ReadAssetText reports
        // as an error.
        CoreHooks.BundleText = new FakeBundles();
        Assert.Null(FileUtils.TryReadAssetText("missing.txt"));
        Assert.Equal(string.Empty, _log.Text);
    }
}
