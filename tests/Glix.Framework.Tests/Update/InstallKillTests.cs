/*
 * Builds a small package on disk, serves newer versions of its files from a local server and
 * drives client processes over them to test an interrupted install. The client runs in child
 * processes, so the test learns results only from the text they print: count, end code, number of
 * install changes and resolved md5s. What lasts from one child to the next is the data and cache
 * folders under _root, which Save and Restore copy aside and bring back. An uninterrupted update
 * first yields the number of changes, which bounds the points where later runs are killed.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.Support;
using Glix.Tests.Shared;

namespace Glix.Framework.Tests.Update;

/// <summary>
/// A client killed (SIGKILL) at any change on disk of an update's install starts again on the content it
/// had or the content of the update, every file alike, and its next update completes.
/// </summary>
public sealed class InstallKillTests : IDisposable
{
    private const int FileCount = 40;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "glix-test", "kill-" + Guid.NewGuid().ToString("N"));
    private readonly FaultServer _server = new();

    public InstallKillTests()
    {
        var v1 = new Hashtable();
        string assets = Path.Combine(_root, "pkg", "StreamingAssets");
        for (int i = 0; i < FileCount; i++)
        {
            string path = FilePath(i);
            // Has no zero padding, unlike the bodies Version makes, so a packaged file never
            // shares its md5 with a served one.
            byte[] old = Encoding.UTF8.GetBytes($"version 1 of {path}");
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(assets, path))!);
            File.WriteAllBytes(Path.Combine(assets, path), old);
            v1[path] = Entry(old);
        }
        File.WriteAllBytes(Path.Combine(assets, "packagelist"), List(v1));
    }

    private static string FilePath(int i) => $"k9/d{i % 4}/f{i}.bin";

    /// <summary>
    /// The padding makes the length depend on version and file as well as the text: file 0 ends in
    /// 4002 zero bytes in version 2 and 4003 in version 3.
    /// </summary>
    private static byte[] Version(int v, int i) => [.. Encoding.UTF8.GetBytes($"version {v} of {FilePath(i)} "), .. new byte[4000 + i + v]];

    /// <summary>
    /// The md5 must stay at index 0, where the verify child reads the expected value. The 0.0 in
    /// third place marks an ordinary file, not an on-demand one.
    /// </summary>
    private static ArrayList Entry(byte[] b) => [Md5(b), (double)b.Length, 0.0];

    private static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    private static byte[] List(Hashtable files) =>
        AssetBundleWriter.TextBundle("packagelist", Encoding.UTF8.GetBytes(MiniJSON.jsonEncode(new Hashtable { ["main"] = files })!));

    /// <summary>Serves version <paramref name="v"/> of every file; the md5 of each by path.</summary>
    private Dictionary<string, string> Serve(int v)
    {
        var list = new Hashtable();
        var md5s = new Dictionary<string, string>();
        for (int i = 0; i < FileCount; i++)
        {
            byte[] body = Version(v, i);
            _server.Files["/" + FilePath(i)] = body;
            list[FilePath(i)] = Entry(body);
            md5s[FilePath(i)] = Md5(body);
        }
        _server.Files["/packagelist"] = List(list);
        _server.Files["/packagesign"] = AssetBundleWriter.TextBundle("packagesign", Encoding.UTF8.GetBytes("v" + v));
        return md5s;
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, true);
    }

    private string Run(params string[] args)
    {
        // Only -1 counts as a failure here. A killed child passes with whatever it printed before
        // the kill, so callers judge the run by its text.
        var (code, output) = ChildProcess.Run(InstallKillChild.Command, TimeSpan.FromSeconds(60), args);
        Assert.True(code != -1, "child did not finish");
        return output;
    }

    /// <summary>
    /// Zero means no kill: the child raises its counter before comparing, so the first value it
    /// compares is 1.
    /// </summary>
    private string Update(int killAt = 0) => Run("update", _root, _server.Http1Url, killAt.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The md5 of the file each path resolves to when the client starts.</summary>
    private Dictionary<string, string> Resolved()
    {
        string text = Run("verify", _root);
        Assert.Contains("verified " + FileCount, text);
        // Splits "file PATH MD5" at the spaces, so the paths must contain none. A path whose file
        // is missing gets an empty md5, which matches no version.
        return text.Split('\n').Where(l => l.StartsWith("file ", StringComparison.Ordinal))
            .Select(l => l.Split(' ')).ToDictionary(p => p[1], p => p[2]);
    }

    private static void CopyTree(string from, string to)
    {
        // Clearing the target first keeps files of a killed run from surviving a restore. A
        // missing source then leaves the target missing too, which is itself a state to reproduce.
        if (Directory.Exists(to))
            Directory.Delete(to, true);
        if (!Directory.Exists(from))
            return;
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private void Save(string name)
    {
        CopyTree(Path.Combine(_root, "data"), Path.Combine(_root, name, "data"));
        CopyTree(Path.Combine(_root, "cache"), Path.Combine(_root, name, "cache"));
    }

    private void Restore(string name)
    {
        CopyTree(Path.Combine(_root, name, "data"), Path.Combine(_root, "data"));
        CopyTree(Path.Combine(_root, name, "cache"), Path.Combine(_root, "cache"));
    }

    /// <summary>
    /// Here v2 stands for the state before the update, which is the package's content in the
    /// first-update case. A mixed result with no paths listed means every file matches one of the
    /// two versions, but not all the same one.
    /// </summary>
    private static string Which(Dictionary<string, string> resolved, Dictionary<string, string> v2, Dictionary<string, string> v3) =>
        resolved.All(e => v2[e.Key] == e.Value) ? "old" : resolved.All(e => v3[e.Key] == e.Value) ? "new"
        : "mixed: " + string.Join(", ", resolved.Where(e => v2[e.Key] != e.Value && v3[e.Key] != e.Value).Select(e => e.Key).Take(5)) + " are neither";

    [Theory]
    [InlineData(false)] // over an earlier update: the staged files are moved one by one
    [InlineData(true)]  // the first update, into an empty update folder: its folders are renamed into place
    public void A_client_killed_after_any_change_of_an_install_starts_on_the_old_content_or_the_new_and_its_next_update_completes(bool first)
    {
        var old = first ? Resolved() : Serve(2);
        if (!first)
        {
            Assert.Contains("end 100", Update());
            Assert.Equal(old, Resolved());
        }
        Save("base");

        var @new = Serve(3);
        string whole = Update();
        Assert.Contains("end 100", whole);
        // The log must show folder renames in the first-update case and none in the other, which
        // proves that each case takes its own install route.
        Assert.Equal(first, whole.Contains("rename directory", StringComparison.Ordinal));
        int total = int.Parse(System.Text.RegularExpressions.Regex.Match(whole, @"install changes (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(@new, Resolved());

        // Every change when they are few, else the first, the last and a fixed sample between.
        var rng = new Random(30);
        // With 50 changes this gives 1, 50 and ten numbers from 2 to 49. The fixed seed repeats
        // the sample while the total stays the same, but the query is lazy, so enumerating it
        // twice would draw two different samples.
        var points = total <= 12 ? Enumerable.Range(1, total) : new[] { 1, total }.Concat(Enumerable.Range(2, total - 2).OrderBy(_ => rng.Next()).Take(10));
        foreach (int k in points.Order())
        {
            // Without this, later rounds would start from the finished version 3 and have nothing
            // to install.
            Restore("base");
            string killed = Update(k);
            // The child prints this line last, so its absence shows that the kill took place.
            Assert.DoesNotContain("install changes", killed);
            string state = Which(Resolved(), old, @new);
            Assert.True(state is "old" or "new", $"killed after change {k} of {total} of the install, the next start resolves {state}");

            string next = Update();
            // On the new content the check finds nothing to fetch and prints "count 0"; on the old
            // one the whole update must run again to 100.
            Assert.Contains(state == "new" ? "count 0" : "end 100", next);
            Assert.Equal(@new, Resolved());
        }
    }
}
