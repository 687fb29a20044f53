using System.Collections;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;

namespace Glix.Framework.Tests.Resources;

public sealed class PackageManagerTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public PackageManagerTests() => _ = _f.Host;

    public void Dispose() => _f.Dispose();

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
        packages.AddDownloadableContent("  EXTRA ");

        var merged = packages.ParseFileList(List());

        Assert.Equal(["k9/a.txt", "k9/b.txt"], merged.Keys.Cast<string>().Order(StringComparer.Ordinal));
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

        File.AppendAllText(file, "\n  Third  \n");
        var next = new PackageManager();
        Assert.True(next.HaveDownloadableContent("third"));
        Assert.True(next.HaveDownloadableContent("EXTRA"));
        Assert.False(next.HaveDownloadableContent("off"));
        next.AddDownloadableContent("*");
        Assert.True(next.HaveDownloadableContent("off"));
    }
}
