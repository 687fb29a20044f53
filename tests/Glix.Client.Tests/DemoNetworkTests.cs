using System.Diagnostics;
using System.Text.RegularExpressions;
using Glix.Tests.Shared;
using StbImageSharp;

namespace Glix.Client.Tests;

/// <summary>
/// The development game server as a process on loopback ports it picks, stopped on dispose; ready once every
/// service its arguments ask for (the HTTP pages, the account service) has said where it listens.
/// </summary>
public sealed partial class DevServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];

    public DevServerProcess(params string[] args)
    {
        string dll = Path.Combine(RepoPaths.Root, "src", "Glix.DevServer", "bin", "Release", "net10.0", "glix-devserver.dll");
        Assert.True(File.Exists(dll), "the development server is not built: " + dll);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        var ready = new TaskCompletionSource();
        bool wantsHttp = args.Contains("--http-port"), wantsAccounts = args.Contains("--account-port");
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (_lines)
                _lines.Add(e.Data);
            var socket = SocketLine().Match(e.Data);
            if (socket.Success)
                SocketPort = int.Parse(socket.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            var http = HttpLine().Match(e.Data);
            if (http.Success)
                HttpBase = http.Groups[1].Value;
            var accounts = AccountLine().Match(e.Data);
            if (accounts.Success)
                AccountUrl = accounts.Groups[1].Value;
            if ((!wantsHttp || HttpBase.Length > 0) && (!wantsAccounts || AccountUrl.Length > 0) && SocketPort > 0)
                ready.TrySetResult();
        };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        Assert.True(ready.Task.Wait(TimeSpan.FromSeconds(30)), "the development server did not start: " + string.Join("\n", Lines));
    }

    public int SocketPort { get; private set; }

    public string HttpBase { get; private set; } = "";

    /// <summary>The account service's base address (ending in "/"), when asked for with --account-port.</summary>
    public string AccountUrl { get; private set; } = "";

    public string[] Lines
    {
        get
        {
            lock (_lines)
                return [.. _lines];
        }
    }

    /// <summary>
    /// Waits, 30 s at most, for a line of the server's output equal to <paramref name="line"/>. The server
    /// writes its line before it answers, but its output reaches this process on a reader thread of its own:
    /// an answer the client already has says nothing about whether the line has been read here yet.
    /// </summary>
    public void WaitForLine(string line) => WaitForLine(l => l == line, line);

    /// <summary>Waits, 30 s at most, for a line of the server's output that passes <paramref name="match"/>.</summary>
    public void WaitForLine(Func<string, bool> match, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!Lines.Any(match))
        {
            Assert.True(DateTime.UtcNow < deadline, $"the server did not say '{what}' in 30 s:\n{string.Join("\n", Lines)}");
            Thread.Sleep(10);
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
    }

    [GeneratedRegex(@"game socket on 127\.0\.0\.1:(\d+) ")]
    private static partial Regex SocketLine();

    [GeneratedRegex(@"http on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex HttpLine();

    [GeneratedRegex(@"account service on (http://127\.0\.0\.1:\d+/)")]
    private static partial Regex AccountLine();
}

public sealed class DemoNetworkTests : IDisposable
{
    private readonly string _dir = ClientProcess.TempDir("demo-net");

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void The_window_run_shows_the_echo_the_pushed_messages_and_the_fetched_page_from_the_development_server()
    {
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "xvfb-run is missing: scripts/setup.sh installs it");
        using var server = new DevServerProcess("--port", "0", "--http-port", "0", "--push-ms", "100");
        var shot = Path.Combine(_dir, "window.png");
        var r = ClientProcess.Run(["--project", ClientProcess.DemoProject, "--editor", "--frames", "240", "--size", "375x667", "--screenshot", shot,
            "--data", Path.Combine(_dir, "data"), "--cache", Path.Combine(_dir, "cache")],
            wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1024x768x24"],
            environment: new Dictionary<string, string?>
            {
                ["GLIX_DEVSERVER"] = "127.0.0.1:" + server.SocketPort,
                ["GLIX_DEVSERVER_HTTP"] = server.HttpBase,
            });

        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        Assert.Contains("net: echo hello glix", r.StdOut);
        Assert.Contains("net: page hello from the dev server", r.StdOut);
        Assert.Matches(@"net: push \d+", r.StdOut);
        server.WaitForLine(l => l.Contains("connection 1 from", StringComparison.Ordinal), "connection 1 from");
        DemoPicture.AssertShowsTheDemo(shot, 375, 667);
        AssertTextIn(shot, 375, 667, 585, 615);
        AssertTextIn(shot, 375, 667, 505, 535);
    }

    // Light pixels in a band of world rows (the scene is 1334 units high, y up from the centre).
    private static void AssertTextIn(string png, int width, int height, double fromY, double toY)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        double unit = height / 1334.0;
        int n = 0;
        for (int y = (int)(height / 2.0 - toY * unit); y <= (int)(height / 2.0 - fromY * unit) && y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                if (img.Data[i] > 180 && img.Data[i + 1] > 180 && img.Data[i + 2] > 180)
                    n++;
            }
        Assert.True(n > 20, $"no text between world y {fromY} and {toY}");
    }
}
