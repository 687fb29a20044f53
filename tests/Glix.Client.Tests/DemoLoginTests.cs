using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glix.Tests.Shared;

namespace Glix.Client.Tests;

/// <summary>
/// The demo's login screen against the development account service, started by the test on free loopback
/// ports: clicked headless through the engine's input, and shown in a window under Xvfb after it signed a
/// remembered account in at start.
/// </summary>
[Collection(InProcessDemo.Name)]
public sealed class DemoLoginTests : IDisposable
{
    // Design positions of the login screen (750x1334, centre 0, 0, y up).
    private static readonly (float X, float Y) AccountButton = (-300, -505);
    private static readonly (float X, float Y) Guest = (-270, -330), Create = (-90, -330), LogIn = (90, -330), Facebook = (270, -330);
    private static readonly (float X, float Y) LogOut = (-90, -430);

    // The page's buttons are used again from page to page, and a button takes one click per half second.
    private static void ClickPage(DemoInProcess demo, int n)
    {
        demo.Host.Step(16);
        demo.Click(0, 50 - 70 * (n - 1));
    }

    private readonly string _dir = ClientProcess.TempDir("demo-login");

    public void Dispose() => Directory.Delete(_dir, true);

    private DevServerProcess StartService() =>
        new("--port", "0", "--account-port", "0", "--project", RepoPaths.DemoProject,
            "--account-state", Path.Combine(_dir, "accounts.json"),
            "--account-seeds", Path.Combine(RepoPaths.Root, "src", "Glix.DevServer", "seeds"));

    // The service's accounts as its state file keeps them: name -> guest.
    private Dictionary<string, bool> ServiceAccounts()
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, "accounts.json")))!;
        return root["accounts"]!.AsArray().ToDictionary(a => (string)a!["name"]!, a => (bool)a!["guest"]!);
    }

    // A provider's key chain as the desktop's credential store holds it: account -> its secret member.
    private static Dictionary<string, string> Remembered(DemoInProcess demo, string key, string secret)
    {
        var chain = JsonNode.Parse(new Glix.Host.FileCredentialStore(demo.DataFolder, demo.KeyFolder).Get(key)!)!.AsObject();
        return chain.ToDictionary(p => p.Key, p => (string)p.Value![secret]!);
    }

    private static void AssertNowhere(string secret, string where, string text)
    {
        foreach (var form in new[] { secret, WebUtility.UrlEncode(secret), Convert.ToBase64String(Encoding.UTF8.GetBytes(secret)) })
            Assert.False(text.Contains(form, StringComparison.Ordinal), $"a secret reached {where}");
    }

    [Fact]
    public void The_buttons_sign_in_a_guest_a_new_account_from_the_remembered_ones_and_a_Facebook_player_and_sign_each_out()
    {
        using var service = StartService();
        // The first Facebook login fails with an error text, the next ones succeed.
        using var demo = new DemoInProcess(_dir, service.AccountUrl, """{ "facebook": { "login": [ { "error": "The network is down" }, null ] } }""");
        demo.StepUntil(() => DemoInProcess.UI?.Top?.Name == "DemoLayer", "the demo layer");
        demo.Host.Step(12);
        demo.Click(AccountButton.X, AccountButton.Y);
        demo.StepUntil(() => DemoInProcess.UI.Top?.Name == "LoginScreen", "the login screen");
        demo.Host.Step(12);

        // Nothing remembered: the automatic login asks no one; the greeting and the announcements come from the seeds.
        Assert.Contains("Dont Find Recent SDK!", demo.Log);
        Assert.Equal("Not signed in", DemoInProcess.Text("lblStatus"));
        demo.StepUntil(() => DemoInProcess.Text("lblNews2").Length > 0 && DemoInProcess.Text("lblGreeting").Length > 0, "the greeting and the announcements");
        Assert.Equal("Hello from the development service", DemoInProcess.Text("lblGreeting"));
        Assert.Equal("Welcome: The development service is running.", DemoInProcess.Text("lblNews1"));
        Assert.Equal("Maintenance: No maintenance is planned.", DemoInProcess.Text("lblNews2"));
        bool Overlay() => DemoInProcess.UI.LoadingLayer!.ActiveSelf;
        demo.StepUntil(() => !Overlay(), "the overlay to go");

        // Guest: the hint first. Cancelled, nothing is asked of the service.
        demo.Click(Guest.X, Guest.Y);
        Assert.Equal("Play as a guest?", DemoInProcess.Text("Page/lblTitle"));
        ClickPage(demo, 2);
        Assert.Equal("Not signed in (cancelled or failed)", DemoInProcess.Text("lblStatus"));
        Assert.False(DemoInProcess.Shown("Page"));
        Assert.False(Overlay());
        Assert.DoesNotContain(service.Lines, l => l.StartsWith("account: guest", StringComparison.Ordinal));

        // Confirmed, the service makes a guest and the overlay stands while it does.
        demo.Host.Step(16);
        demo.Click(Guest.X, Guest.Y);
        Assert.Equal("Play as a guest?", DemoInProcess.Text("Page/lblTitle"));
        ClickPage(demo, 1);
        Assert.True(Overlay(), "the loading overlay should stand while the guest is made");
        demo.StepUntil(() => DemoInProcess.Text("lblStatus").StartsWith("Signed in: G_", StringComparison.Ordinal), "the guest login");
        Assert.False(Overlay());
        Assert.False(DemoInProcess.Shown("Page"));
        string guest = DemoInProcess.Text("lblStatus")["Signed in: ".Length..].Split(' ')[0];
        Assert.Equal($"Signed in: {guest} (Tarsk guest)", DemoInProcess.Text("lblStatus"));
        Assert.True(ServiceAccounts()[guest]);
        service.WaitForLine("account: login " + guest);
        Assert.Contains($"login: signed in as {guest} (Tarsk, guest)", demo.Log);

        demo.Click(LogOut.X, LogOut.Y);
        Assert.Equal("Signed out", DemoInProcess.Text("lblStatus"));
        Assert.Contains("login: signed out " + guest, demo.Log);

        // Create: a made-up address, registered without a mail code; then the remembered accounts, guests left out.
        demo.Click(Create.X, Create.Y);
        Assert.Equal("Create an account", DemoInProcess.Text("Page/lblTitle"));
        string address = DemoInProcess.Text("Page/lblText")["Address: ".Length..];
        Assert.Matches(@"^player\d{6}@demo\.invalid$", address);
        ClickPage(demo, 1);
        demo.StepUntil(() => DemoInProcess.Shown("Page") && DemoInProcess.Text("Page/lblTitle") == "Log in", "the remembered accounts after registering");
        Assert.False(ServiceAccounts()[address]);
        service.WaitForLine("account: registered " + address);
        Assert.DoesNotContain(service.Lines, l => l.Contains("mail code", StringComparison.Ordinal));
        Assert.Equal(address, DemoInProcess.Text("Page/btn1/lbl"));
        Assert.Equal("Cancel", DemoInProcess.Text("Page/btn2/lbl"));
        Assert.False(DemoInProcess.Shown("Page/btn3"));
        demo.StepUntil(() => !Overlay(), "the overlay to go");
        ClickPage(demo, 1);
        demo.StepUntil(() => DemoInProcess.Text("lblStatus") == $"Signed in: {address} (Tarsk)", "the account's login");
        service.WaitForLine("account: login " + address);

        demo.Click(LogOut.X, LogOut.Y);
        Assert.Equal("Signed out", DemoInProcess.Text("lblStatus"));
        Assert.Contains("login: signed out " + address, demo.Log);

        // Facebook through the desktop's client. A failed client login: its text comes as a tip, nothing is signed in.
        demo.Host.Step(16);
        demo.Click(Facebook.X, Facebook.Y);
        demo.StepUntil(() => DemoInProcess.Text("lblStatus") == "Not signed in (cancelled or failed)", "the failed Facebook login");
        Assert.Contains("login: Facebook says 1", demo.Log);
        var tip = DemoInProcess.UI.MsgRoot!.Find("MsgPanel")!;
        Assert.True(tip.SceneObject.ActiveSelf);
        Assert.Equal("The network is down", tip.Find("tip/Text/lblMsg")!.SceneObject.GetComponent<Glix.Toolkit.TextLabel>()!.text);

        // Then its success message, the name query and the service's provider login.
        demo.Host.Step(16);
        demo.Click(Facebook.X, Facebook.Y);
        demo.StepUntil(() => DemoInProcess.Text("lblStatus") == "Signed in: Desktop Player (Facebook)", "the Facebook login");
        Assert.Contains("login: Facebook says 5", demo.Log);
        service.WaitForLine(l => l.StartsWith("account: provider login 3rd:5:", StringComparison.Ordinal), "account: provider login 3rd:5:");
        var facebookTokens = Remembered(demo, "keychain.fbAuthDict", "token").Values.ToList();
        Assert.Single(facebookTokens);
        demo.Host.Step(16);
        demo.Click(LogOut.X, LogOut.Y);
        demo.StepUntil(() => DemoInProcess.Text("lblStatus") == "Signed out", "the Facebook logout");
        Assert.Contains("login: signed out Desktop Player", demo.Log);
        // Signing out of Facebook forgets the identity on the device.
        Assert.Empty(Remembered(demo, "keychain.fbAuthDict", "token"));
        demo.Click(LogIn.X, LogIn.Y);
        Assert.Equal("Log in", DemoInProcess.Text("Page/lblTitle"));
        Assert.Equal(address, DemoInProcess.Text("Page/btn1/lbl"));
        ClickPage(demo, 2);   // Cancel
        Assert.False(DemoInProcess.Shown("Page"));
        Assert.Equal("Signed out", DemoInProcess.Text("lblStatus"));

        // No click went through the screen to the first screen's lines below it.
        Assert.DoesNotContain(" log settings: ", demo.Log);

        // The in-house accounts stay remembered on the device. No password or token of any reached the log, a
        // file of the data folder (the credential store's sealed file and the file log among them), or the
        // service's output and state file.
        var remembered = Remembered(demo, "keychain.tarskAuthDict", "password");
        Assert.Equal(new SortedSet<string>(StringComparer.Ordinal) { guest, address }, new SortedSet<string>(remembered.Keys, StringComparer.Ordinal));
        var files = Directory.EnumerateFiles(demo.DataFolder, "*", SearchOption.AllDirectories)
            .Append(Path.Combine(_dir, "accounts.json")).ToList();
        Assert.Contains(files, f => f.EndsWith(".obq", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith(Glix.Host.FileCredentialStore.FileName, StringComparison.Ordinal));
        foreach (var secret in remembered.Values.Concat(facebookTokens))
        {
            AssertNowhere(secret, "the log", demo.Log);
            AssertNowhere(secret, "the service's output", string.Join("\n", service.Lines));
            foreach (var file in files)
                AssertNowhere(secret, file, File.ReadAllText(file));
        }
    }

    [Fact]
    public void Without_the_account_service_the_screen_says_so_and_the_run_still_ends_without_errors()
    {
        // A loopback port nothing listens on: taken, then given back.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        // Headless frames do not wait for the refused connections, and each takes well under a millisecond:
        // many of them, for the five tries of the configuration also on a busy machine.
        var r = ClientProcess.Run(["--project", RepoPaths.DemoProject, "--headless", "--frames", "6000", "--fixed-step", "0.0333", "--size", "375x667",
            "--data", Path.Combine(_dir, "data"), "--cache", Path.Combine(_dir, "cache"),
            "--account-service", $"http://127.0.0.1:{closedPort}/"],
            environment: new Dictionary<string, string?> { ["GLIX_DEMO_SCREEN"] = "login" });

        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        Assert.Contains("login: no login (auto)", r.StdOut);
        // The manager's failure object (its "ret" a string) and the retried configuration, given up on.
        Assert.Contains("login: announcements unavailable (1)", r.StdOut);
        Assert.Contains("Retry query 4 times", r.StdOut);
        Assert.Contains("login: no greeting", r.StdOut);
    }

    // Registers an account at the service the way a client does: a signed form, MD5 over the key and the time.
    private static void Register(string serviceUrl, string account, string password)
    {
        string key = (string)JsonNode.Parse(File.ReadAllText(Path.Combine(RepoPaths.DemoProject, "glix-project.json")))!["account"]!["clientKey"]!;
        string timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
        string sig = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(key + timestamp)));
        using var http = new HttpClient();
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["clientid"] = "7358", ["timestamp"] = timestamp, ["sig"] = sig, ["account"] = account, ["password"] = password,
        });
        string reply = http.PostAsync(serviceUrl + "v1/regaccount", form).GetAwaiter().GetResult().Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Assert.Equal("0", JsonNode.Parse(reply)!["ret"]!.ToJsonString());
    }

    // A remembered account in the clear-text credential file of an earlier version, as the in-house key chain
    // wrote it there: the client moves it into its store.
    private static void Remember(string dataFolder, string account, string password)
    {
        string folder = Path.Combine(dataFolder, "keychain");
        Directory.CreateDirectory(folder);
        var chain = new JsonObject
        {
            [account] = new JsonObject
            {
                ["account"] = account, ["password"] = password, ["displayname"] = null,
                ["timestamp"] = DateTime.Now.Ticks, ["isRealnamed"] = false, ["inheritcode"] = null,
            },
        };
        File.WriteAllText(Path.Combine(folder, "credentials.json"),
            new JsonObject { ["keychain.tarskAuthDict"] = chain.ToJsonString() }.ToJsonString());
    }

    [Fact]
    public void A_window_run_opened_on_the_login_screen_signs_the_remembered_account_in_and_shows_the_greeting_and_the_announcements()
    {
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "xvfb-run is missing: scripts/setup.sh installs it");
        using var service = StartService();
        const string Account = "seeded@demo.invalid", Password = "Seeded#Pass42";
        Register(service.AccountUrl, Account, Password);
        string data = Path.Combine(_dir, "data");
        Remember(data, Account, Password);
        var shot = Path.Combine(_dir, "login.png");

        var r = ClientProcess.Run(["--project", RepoPaths.DemoProject, "--editor", "--frames", "300", "--size", "375x667",
            "--screenshot", shot, "--data", data, "--cache", Path.Combine(_dir, "cache"), "--account-service", service.AccountUrl],
            wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1024x768x24"],
            // The store's key goes beside the run, and no secret service of the machine is asked.
            environment: new Dictionary<string, string?>
            {
                ["GLIX_DEMO_SCREEN"] = "login", ["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config"), ["DBUS_SESSION_BUS_ADDRESS"] = null,
            });

        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        Assert.Contains($"login: signed in as {Account} (Tarsk)", r.StdOut);
        Assert.False(File.Exists(Path.Combine(data, "keychain", "credentials.json")), "the clear-text file was not moved in");
        service.WaitForLine("account: login " + Account);
        Assert.Contains("login: greeting Hello from the development service", r.StdOut);
        Assert.Contains("login: announcements 2", r.StdOut);
        AssertNowhere(Password, "the client's output", r.StdOut + r.StdErr);
        LoginPicture.AssertSignedIn(shot, 375, 667);
    }
}

/// <summary>
/// The login screen once an account is signed in: the status line's bar green with its text, the greeting
/// in yellow below it, and two announcement lines in the box below that.
/// </summary>
internal static class LoginPicture
{
    public static void AssertSignedIn(string pngPath, int width, int height)
    {
        var shot = new DemoShot(pngPath, width, height);
        var At = shot.At;
        // Pixels passing a test in a band of world rows across the middle of the screen.
        int Count(Func<(byte R, byte G, byte B), bool> test, double fromY, double toY) => shot.Count(test, -330, fromY, 330, toY);

        // The bar's ends, left and right of its text.
        foreach (var end in new[] { At(-335, 540), At(335, 500) })
            Assert.True(end.G > 110 && end.R < 80 && end.B < 110, $"the status bar should be green (signed in), is {end}");
        Assert.True(Count(p => p.R > 200 && p.G > 200 && p.B > 200, 505, 535) > 40, "the status line has no text");
        Assert.True(Count(p => p.R > 200 && p.G > 160 && p.B < 130, 425, 455) > 40, "the greeting is missing");
        foreach (var line in new[] { 375.0, 330.0 })
            Assert.True(Count(p => p.R > 170 && p.G > 180 && p.B > 200, line - 12, line + 12) > 40, $"no announcement at world y {line}");
        Assert.True(Count(p => p.R > 170 && p.G > 180 && p.B > 200, 273, 297) == 0, "only two announcements are seeded");
    }
}
