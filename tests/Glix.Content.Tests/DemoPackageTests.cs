/*
 * Builds the demo project with the tool and checks the package in two ways: by the text of its
 * listing, and by a screenshot of the client playing it. The screenshot test runs the client
 * twice, once on the package and once on the project in editor mode, and asks for equal pixels.
 * Both runs go through Screenshot, which starts the client as its own process and reads back the
 * PNG it leaves under _dir.
 */
using Glix.Tests.Shared;
using System.Diagnostics;
using Glix.Engine;

namespace Glix.Content.Tests;

/// <summary>samples/demo built by the tool and played by the client, beside the editor-mode run of the project.</summary>
public sealed class DemoPackageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each theory row its own
    /// folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "glix-test", "demo-package-" + Guid.NewGuid().ToString("N"));

    private static string Demo { get; } = RepoPaths.DemoProject;

    public DemoPackageTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);


    [Fact]
    public void Build_then_list_shows_every_asset_of_the_demo()
    {
        var package = Path.Combine(_dir, "demo.glixpkg");
        Assert.Equal(0, SampleProject.Run("build", Demo, package).Code);

        var (code, text, _) = SampleProject.Run("list", package);

        Assert.Equal(0, code);
        var project = GameProject.Parse(File.ReadAllText(Path.Combine(Demo, GameProject.FileName)));
        // Leaves out what the listing is not asked to name: the project file, config.cfg, scenes,
        // the assets/ tree and a path with a part starting with a dot, such as "ui/.cache/a.png".
        var assets = Directory.EnumerateFiles(Demo, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Demo, f).Replace('\\', '/'))
            .Where(f => f != GameProject.FileName && f != "config.cfg" && !project.Scenes.Contains(f) && !f.StartsWith("assets/", StringComparison.Ordinal) && !f.Split('/').Any(s => s.StartsWith('.')))
            .ToList();
        Assert.NotEmpty(assets);
        // The name is searched in lower case with a space on both sides, so a longer name ending
        // the same way does not match; "FirstScreen.lua" is looked for as " firstscreen.lua.bytes
        // ".
        foreach (var a in assets)
            Assert.Contains($" {Path.GetFileName(a).ToLowerInvariant()}{(a.EndsWith(".lua", StringComparison.Ordinal) ? ".bytes" : "")} ", text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_client_plays_the_built_package_as_it_plays_the_project_in_editor_mode(bool folder)
    {
        var package = Path.Combine(_dir, folder ? "demo" : "demo.glixpkg");
        var (built, _, err) = SampleProject.Run(folder ? ["build", Demo, package, "--folder"] : ["build", Demo, package]);
        Assert.True(built == 0, err);

        var fromPackage = Screenshot(["--project", package], "package");
        var fromProject = Screenshot(["--project", Demo, "--editor"], "editor");

        // Pixels alone would let 2x8 pass for 4x4; equal width and an equal pixel count also fix
        // the height.
        Assert.Equal(fromProject.Width, fromPackage.Width);
        Assert.Equal(fromProject.GetPixels32(), fromPackage.GetPixels32());
    }

    private Texture2D Screenshot(string[] args, string name)
    {
        var shot = Path.Combine(_dir, name + ".png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // 150 fixed steps of 0.0333 are about 5 seconds of game time however fast the machine is,
        // so both runs are captured at the same moment. Data and cache folders carry the run's
        // name, so neither run sees what the other wrote.
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "glix.dll"), .. args, "--headless", "--frames", "150", "--fixed-step", "0.0333",
                     "--screenshot", shot, "--data", Path.Combine(_dir, name, "data"), "--cache", Path.Combine(_dir, name, "cache")])
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the client runs; a full pipe would block it and the wait
        // below would run out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the client did not finish: " + string.Join(' ', args));
        }
        Assert.True(p.ExitCode == 0, stdout.Result + stderr.Result);
        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(File.ReadAllBytes(shot)), "no screenshot from " + string.Join(' ', args));
        return texture;
    }
}
