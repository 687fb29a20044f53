/*
 * Checks which packages count as enabled, which files that brings into the merged list, and how
 * the enabled set outlives a restart. List supplies three packages to parse. A second
 * PackageManager made over the same update folder plays the next start, reading the file that the
 * update tick or SaveDownloadableContent wrote.
 */
using System.Collections;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;

namespace Glix.Framework.Tests.Resources;

public sealed class PackageManagerTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public PackageManagerTests() => _ = _f.Host;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// "k9/a.txt" stands in two packages, "Extra" has a capital and ".meta" is a dot key, so that
    /// merging, name matching and filtering each have something to act on.
    /// </summary>
    private static Hashtable List() => (Hashtable)MiniJSON.jsonDecode("""
        {
          "main": { "k9/a.txt": ["a", 1, 0], ".meta": ["m", 0, 0] },
          "Extra": { "k9/b.txt": ["b", 2, 0], "k9/a.txt": ["a2", 1, 0] },
          "off": { "k9/c.txt": ["c", 3, 1] }
        }
        """)!;

    [Fact]
    public void The_merged_list_holds_the_files_of_the_enabled_packages_without_dot_keys()
    {
        var packages = new PackageManager();
        // Enabling trims and ignores case, so this matches the listed "Extra".
        packages.AddDownloadableContent("  EXTRA ");

        var merged = packages.ParseFileList(List());

        Assert.Equal(["k9/a.txt", "k9/b.txt"], merged.Keys.Cast<string>().Order(StringComparer.Ordinal));
        // Only the merged result is filtered; the lists per package keep dot keys and packages
        // that are not enabled.
        Assert.True(packages.packageFileList["main"].ContainsKey(".meta"));
        Assert.True(packages.packageFileList["off"].ContainsKey("k9/c.txt"));
    }

    [Fact]
    public void The_enabled_set_is_saved_by_the_update_tick_only_when_it_changed_and_read_back_at_the_next_start()
    {
        var um = UpdateManager.Instance;
        um.packageManager = new PackageManager();
        string file = _f.UpdateFolder + PackageManager.DLC_LIST_FILE_NAME;

        um.Update();
        Assert.False(File.Exists(file));

        um.packageManager.AddDownloadableContent("Extra");
        um.Update();
        Assert.Equal("main\nextra\n", File.ReadAllText(file));

        // Reading has to skip the blank line and trim and lower-case the padded name.
        File.AppendAllText(file, "\n  Third  \n");
        var next = new PackageManager();
        Assert.True(next.HaveDownloadableContent("third"));
        Assert.True(next.HaveDownloadableContent("EXTRA"));
        Assert.False(next.HaveDownloadableContent("off"));
        // An asterisk enables every name, even "off", which was refused just before.
        next.AddDownloadableContent("*");
        Assert.True(next.HaveDownloadableContent("off"));
    }

    [Fact]
    public void Package_names_are_matched_exactly_by_foreach_and_lower_cased_by_the_info_lookup()
    {
        var packages = new PackageManager();
        packages.ParseFileList(List());
        var seen = new List<string>();

        Assert.True(packages.ForeachDownloadableContent("main", (path, _) => seen.Add(path)));
        Assert.False(packages.ForeachDownloadableContent("extra", (path, _) => seen.Add(path)));
        Assert.Equal(["k9/a.txt"], seen);    // the dot key is no file
        // The lookup searches for "extra", which the list does not hold because its key has a
        // capital; " OFF " becomes "off" and is found.
        Assert.Null(packages.GetDownloadableContentInfo("Extra", "k9/b.txt"));
        Assert.Equal("c", ((IList)packages.GetDownloadableContentInfo(" OFF ", "k9/c.txt")!)[0]);
        Assert.Equal(["Extra", "off"], packages.GetAllPackagesName().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Removing_main_leaves_it_out_of_the_saved_list_until_the_next_start_adds_it_back()
    {
        var packages = new PackageManager();
        packages.AddDownloadableContent("Extra");
        packages.RemoveDownloadableContent(" MAIN");
        Assert.False(packages.HaveDownloadableContent("main"));

        packages.SaveDownloadableContent();
        Assert.Equal("extra\n", File.ReadAllText(_f.UpdateFolder + PackageManager.DLC_LIST_FILE_NAME));
        var next = new PackageManager();
        Assert.True(next.HaveDownloadableContent("main"));
        Assert.True(next.HaveDownloadableContent("extra"));
        // Adding main back at the start is not a change, so it alone causes no save.
        Assert.False(next.dirty);
    }
}
