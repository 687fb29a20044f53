using System.Text;

namespace Glix.Client.Tests;

/// <summary>
/// A player's data folder holds files torn by a crash, emptied by a full disk or left by older versions; the
/// game's own files can be damaged too. Whatever one file holds, the game starts: Lua's Update runs, one
/// warning names the file, and what the other files hold still arrives. The cases of the game's own files
/// and those of the player's data run as two classes, side by side.
/// </summary>
public abstract class DamagedFileTests : IDisposable
{
    private readonly SmallGame _game = new();

    public void Dispose() => _game.Dispose();

    public enum Damage
    {
        Truncated,   // cut in the middle, as a write interrupted by a crash leaves it
        Empty,       // created and never written: a full disk
        Random,      // bytes of no format at all
        WrongShape,  // valid JSON that is not what the file holds
        Folder,      // a folder where the file belongs: unreadable even for root
        TornText,    // a list bundle that opens, whose JSON text is cut
    }

    // Where the file is, what the other files must still give (the fields it feeds may change), and what
    // the legacy rows replace first: a legacy file is read only while its current form is missing.
    private sealed record Target(string Root, string Path, string[] Feeds, bool Bundle = false, string? Replaces = null, string? Legacy = null,
        string Level = "[W]");

    private static readonly Dictionary<string, Target> s_targets = new()
    {
        ["packagelist"] = new("project", "packagelist", ["src"], Bundle: true),
        ["filelist"] = new("project", "filelist", ["src"], Bundle: true, Replaces: "packagelist",
            Legacy: $$"""{"common/a.bytes": ["{{SmallGame.Md5A}}", 1, 0], "common/b.bytes": ["{{SmallGame.Md5B}}", 1, 0]}"""),
        ["shaderlist"] = new("project", "common/Shaders/shaderlist.txt.bytes", ["shaders"]),
        ["updatedfiles_v1"] = new("data", "update/updatedfiles_v1.txt", ["installed"]),
        ["updatedfiles"] = new("data", "update/updatedfiles.txt", ["installed"], Replaces: "update/updatedfiles_v1.txt",
            Legacy: $$"""{"common/a.bytes": ["{{SmallGame.Md5A}}", 1, 0]}"""),
        ["updatedfilebytime"] = new("data", "update/updatedfilebytime.txt", ["bytime"]),
        ["filelist_tmp_v1"] = new("data", "temp/update/filelist_tmp_v1.txt", ["staged"]),
        ["filelist_tmp"] = new("data", "temp/update/filelist_tmp.txt", ["staged"], Replaces: "temp/update/filelist_tmp_v1.txt",
            Legacy: $$"""{"common/b.bytes": ["{{SmallGame.Md5B}}", 1, 0]}"""),
        // Without "extra" enabled its file may still come in through the staged list, or not.
        ["dlc_list"] = new("data", "update/dlc_list.txt", ["extra", "src"]),
        // The game's configuration ships in its package: damage there is a broken build, an error.
        ["config"] = new("project", "config.cfg", ["channel"], Level: "[E]"),
        ["preferences"] = new("data", "preferences.txt", ["pref"]),
    };

    protected static TheoryData<string, Damage> Cases(string root)
    {
        var rows = new TheoryData<string, Damage>();
        foreach (var (name, target) in s_targets.Where(t => t.Value.Root == root))
        {
            foreach (var damage in Enum.GetValues<Damage>())
            {
                if (damage == Damage.TornText && !target.Bundle)
                    continue;
                // A folder in place of the shader list is a missing list, which the bundle manager reports.
                if (name == "shaderlist" && damage == Damage.Folder)
                    continue;
                // A folder in place of the preferences cannot be saved over: that is a failed save, an error.
                if (name == "preferences" && damage == Damage.Folder)
                    continue;
                // Any line is a package name: a list of the wrong shape is a list of odd names.
                if (name == "dlc_list" && damage == Damage.WrongShape)
                    continue;
                rows.Add(name, damage);
            }
        }
        return rows;
    }

    protected void AssertIntactGameReportsEveryEntry()
    {
        var r = _game.Run();
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        var state = SmallGame.State(r.StdOut);
        Assert.True(state is not null, "Lua's Update never ran:\n" + r.StdOut + r.StdErr);
        Assert.Equal(SmallGame.Intact, state);
        Assert.DoesNotContain("[E]", r.StdOut, StringComparison.Ordinal);
    }

    protected void AssertDamagedFileIsNamedOnce(string file, Damage damage)
    {
        var target = s_targets[file];
        string root = target.Root == "project" ? _game.Project : _game.Data;
        string path = Path.Combine(root, target.Path);
        if (target.Replaces is { } replaced)
            File.Delete(Path.Combine(root, replaced));
        Apply(path, damage, target);

        var r = _game.Run();

        string output = r.StdOut + r.StdErr;
        // A run that logged an error ends with exit 1.
        Assert.True(r.ExitCode == 0 || (r.ExitCode == 1 && target.Level == "[E]"), output);
        var state = SmallGame.State(r.StdOut);
        Assert.True(state is not null, "Lua's Update never ran:\n" + output);
        foreach (var (key, value) in SmallGame.Intact)
            if (!target.Feeds.Contains(key))
                Assert.True(state[key] == value, $"{key} is {state[key]}, not {value}, after damage to {target.Path}:\n{output}");
        string name = Path.GetFileName(target.Path);
        var lines = r.StdOut.Split('\n');
        var naming = lines.Where(l => (l.StartsWith("[W]", StringComparison.Ordinal) || l.StartsWith("[E]", StringComparison.Ordinal))
            && l.Contains(name, StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.True(naming.Count == 1 && naming[0].StartsWith(target.Level, StringComparison.Ordinal),
            $"{naming.Count} warnings or errors name {name}, expected one {target.Level}:\n{output}");
        // A damaged file of the player's data is a warning, never an error that fails the run.
        if (target.Level == "[W]")
            Assert.DoesNotContain("[E]", r.StdOut, StringComparison.Ordinal);
    }

    private static void Apply(string path, Damage damage, Target target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        byte[] intact = target.Legacy is { } legacy
            ? (target.Bundle ? SmallGame.TextBundle(Path.GetFileName(path), legacy) : Encoding.UTF8.GetBytes(legacy))
            : File.ReadAllBytes(path);
        if (File.Exists(path))
            File.Delete(path);
        switch (damage)
        {
            case Damage.Truncated:
                File.WriteAllBytes(path, intact[..(intact.Length / 2)]);
                break;
            case Damage.Empty:
                File.WriteAllBytes(path, []);
                break;
            case Damage.Random:
                // A fixed seed: the same bytes on every run.
                var bytes = new byte[300];
                new Random(11).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case Damage.WrongShape:
                const string shape = """["a JSON array", {"where": "an object belongs"}]""";
                File.WriteAllBytes(path, target.Bundle ? SmallGame.TextBundle(Path.GetFileName(path), shape) : Encoding.UTF8.GetBytes(shape));
                break;
            case Damage.Folder:
                Directory.CreateDirectory(path);
                break;
            case Damage.TornText:
                string text = target.Legacy ?? SmallGame.PackageList;
                File.WriteAllBytes(path, SmallGame.TextBundle(Path.GetFileName(path), text[..(text.Length / 2)]));
                break;
        }
    }
}

public sealed class DamagedProjectFileTests : DamagedFileTests
{
    public static TheoryData<string, Damage> ProjectCases() => Cases("project");

    [Fact]
    public void The_intact_game_reports_every_entry() => AssertIntactGameReportsEveryEntry();

    [Theory]
    [MemberData(nameof(ProjectCases))]
    public void A_damaged_file_is_named_once_and_the_game_starts_with_the_rest(string file, Damage damage) => AssertDamagedFileIsNamedOnce(file, damage);
}

public sealed class DamagedDataFileTests : DamagedFileTests
{
    public static TheoryData<string, Damage> DataCases() => Cases("data");

    [Theory]
    [MemberData(nameof(DataCases))]
    public void A_damaged_file_is_named_once_and_the_game_starts_with_the_rest(string file, Damage damage) => AssertDamagedFileIsNamedOnce(file, damage);
}
