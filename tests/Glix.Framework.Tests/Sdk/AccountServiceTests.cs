using System.Text.Json.Nodes;
using Glix.DevServer;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.TarskPlatform;

namespace Glix.Framework.Tests.Sdk;

/// <summary>The development account service itself: its state file, its seeds and the client key from a project.</summary>
public sealed class AccountServiceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "glix-account-service", Guid.NewGuid().ToString("N"));

    public AccountServiceTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private static AccountService Start(AccountServiceOptions options) => AccountService.StartAsync(options, TextWriter.Null).GetAwaiter().GetResult();

    private static void Stop(AccountService service) => service.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private static JsonObject? Send(AccountGame game, string url, Dictionary<string, string?> form)
    {
        JsonObject? reply = null;
        bool done = false;
        TarskCore.Instance.http.SendHttpPostRequest(url, form, r => { reply = r; done = true; }, (_, _) => done = true, TarskHTTP.EncryptType.MD5);
        game.StepUntil(() => done, url);
        return reply;
    }

    [Fact]
    public void The_state_file_keeps_hashes_only_and_a_restarted_service_knows_the_accounts()
    {
        string state = Path.Combine(_dir, "state.json");
        using var game = new AccountGame(native: false);
        var first = Start(new AccountServiceOptions(0, AccountGame.ClientKey, state));
        Assert.True(first.AddAccount("ann@example.com", "Planted#State1"));
        TarskConfig.remoteWebServer = first.Url;
        var guest = Send(game, TarskConfig.genguestAPI, new() { ["device"] = "d" });
        Stop(first);
        string guestPassword = TarskReply.Text(guest!, "password")!;

        string text = File.ReadAllText(state);
        Assert.DoesNotContain("Planted#State1", text, StringComparison.Ordinal);
        Assert.DoesNotContain(guestPassword, text, StringComparison.Ordinal);
        Assert.Contains(TarskReply.Text(guest!, "account")!, text, StringComparison.Ordinal);
        Assert.Contains("PBKDF2", text, StringComparison.Ordinal);

        var restarted = Start(new AccountServiceOptions(0, AccountGame.ClientKey, state));
        try
        {
            TarskConfig.remoteWebServer = restarted.Url;
            var login = Send(game, TarskConfig.loginAPI, new() { ["account"] = "ann@example.com", ["password"] = "Planted#State1" });
            Assert.Equal("0", TarskReply.Text(login!, "ret"));
        }
        finally
        {
            Stop(restarted);
        }
    }

    [Fact]
    public void Announcements_and_configuration_come_from_the_seed_files_in_order()
    {
        File.WriteAllText(Path.Combine(_dir, "announcements.json"), """[{"type":1,"title":"a"},{"type":2,"title":"b"},{"type":1,"title":"c"}]""");
        File.WriteAllText(Path.Combine(_dir, "kvgameconfig.json"), """{"greeting":"hi","n":1.50}""");
        using var game = new AccountGame(native: true);
        var service = Start(new AccountServiceOptions(0, AccountGame.ClientKey, SeedFolder: _dir));
        try
        {
            TarskConfig.remoteWebServer = service.Url;
            var list = Send(game, TarskConfig.requestAnnounceAPI, new() { ["type"] = "1", ["platid"] = "1" });
            Assert.Equal("""{"ret":0,"list":[{"type":1,"title":"a"},{"type":1,"title":"c"}]}""", list!.ToJsonString());
            var config = Send(game, TarskConfig.requestCommonConfigAPI, new() { ["platid"] = "1" });
            // Numbers keep the form they were written in.
            Assert.Equal("1.50", TarskReply.Text((JsonObject)config!["data"]!, "n"));
        }
        finally
        {
            Stop(service);
        }
    }

    [Fact]
    public void The_client_key_comes_from_the_projects_account_settings()
    {
        Assert.Equal("GlixDemoKey1", AccountProject.ClientKey(Glix.Tests.Shared.RepoPaths.DemoProject));
        File.WriteAllText(Path.Combine(_dir, "glix-project.json"), """{"name":"x"}""");
        var e = Assert.Throws<ArgumentException>(() => AccountProject.ClientKey(_dir));
        Assert.Contains("clientKey", e.Message, StringComparison.Ordinal);
    }
}
