using Com.Tarsk.Framework.Manager;
using Glix.Engine;
using Glix.Framework.Tests.Support;

namespace Glix.Framework.Tests.FirstStart;

/// <summary>A client killed (SIGKILL) at any moment of the first-start install starts again on the old content or the new, never on a mixture.</summary>
public sealed class FirstStartKillTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "glix-test", "fskill-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_root, true);

    private string Update => Path.Combine(_root, "data", "update");

    private string Unzip => Path.Combine(_root, "data", "cache", "unzip");

    // The update folder before the install (a first start's leftovers, no content marker) and the unpacked
    // content, whose manifest bundle is the marker the next start trusts; names sort before and after it.
    private static readonly Dictionary<string, string> Old = new()
    {
        ["leftover.txt"] = "old",
        ["k9/old/a.txt"] = "old a",
    };

    private static readonly Dictionary<string, string> New = Enumerable.Range(0, 6)
        .SelectMany(i => new[] { ($"a{i}.txt", "top " + i), ($"k9/d{i}/f.txt", "deep " + i), ($"z{i}.txt", "last " + i) })
        .Append((AssetBundleManifest.BundleName, "manifest"))
        .ToDictionary(p => p.Item1, p => p.Item2);

    private static void Write(string folder, Dictionary<string, string> files)
    {
        foreach (var (path, text) in files)
        {
            string full = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
    }

    private void Prepare()
    {
        FileUtilsDelete(Path.Combine(_root, "data"));
        Directory.CreateDirectory(Path.Combine(_root, "pkg"));
        Write(Update, Old);
        Write(Unzip, New);
    }

    private static void FileUtilsDelete(string dir)
    {
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
    }

    private Dictionary<string, string> Tree() => !Directory.Exists(Update) ? [] :
        Directory.GetFiles(Update, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(Update, f).Replace('\\', '/'), File.ReadAllText);

    private string Child(params string[] args)
    {
        var (code, output) = ChildProcess.Run(FirstStartKillChild.Command, TimeSpan.FromSeconds(60), args);
        Assert.True(code != -1, "child did not finish");
        return output;
    }

    private static string Describe(Dictionary<string, string> tree) => string.Join(", ", tree.Keys.Order());

    [Theory]
    [InlineData("rename")] // the unpacked folder is renamed into place
    [InlineData("tree")]   // it lies on another volume: its files are moved
    public void A_kill_after_any_change_of_the_install_leaves_the_old_content_or_the_new_one(string how)
    {
        Prepare();
        string whole = Child("install", _root, "0", how);
        var changes = System.Text.RegularExpressions.Regex.Match(whole, @"changes (\d+)");
        Assert.True(changes.Success, whole);
        int total = int.Parse(changes.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(New, Tree());

        // A client starts in a fraction of a second here, so every change is a kill point.
        foreach (int k in Enumerable.Range(1, total))
        {
            Prepare();
            string killed = Child("install", _root, k.ToString(System.Globalization.CultureInfo.InvariantCulture), how);
            Assert.DoesNotContain("changes ", killed);
            string check = Child("check", _root);
            var tree = Tree();
            bool isNew = tree.Count == New.Count && New.All(e => tree.GetValueOrDefault(e.Key) == e.Value);
            bool isOld = tree.Count == Old.Count && Old.All(e => tree.GetValueOrDefault(e.Key) == e.Value);
            Assert.True(isNew || isOld, $"killed after change {k} of {total}: the next start found {Describe(tree)}\n{check}");
            Assert.Contains("ready " + isNew, check);
        }
    }
}
