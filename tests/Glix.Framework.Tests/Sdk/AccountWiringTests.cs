using System.Text.Json;
using Com.Tarsk.Framework.Utils;
using Glix.DevServer;
using Kestrune.SDKLibrary;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.SDK;
using Kestrune.SDKLibrary.TarskPlatform;

namespace Glix.Framework.Tests.Sdk;

/// <summary>The SDK manager and the announcements on the real account client, against the development service.</summary>
public sealed class AccountWiringTests : IDisposable
{
    public AccountWiringTests()
    {
        SDKLoader.Reset();
        AccountServices.Reset();
    }

    public void Dispose()
    {
        ioo.sdkManager.DeInit();
        SDKLoader.Reset();
        AccountServices.Reset();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Announcements_go_out_signed_through_the_account_client_and_count_as_requests(bool native)
    {
        using var game = new AccountGame(native);
        ioo.sdkManager.Init();
        var counts = new List<int>();
        AccountServices.Transport.RunningCountChanged += counts.Add;
        string? reply = null;

        SDKManager.anceSystem.RequestAnnounce(AnnounceSystem.EType.LoginText, r => reply = r.GetRawText());
        game.Settle();
        AccountServices.Transport.RunningCountChanged -= counts.Add;

        Assert.Equal("""{"ret":0,"list":[]}""", reply);
        var (path, form) = Assert.Single(game.Service.Requests);
        Assert.Equal("announcelist", path);
        Assert.Equal("1", form["type"]);
        Assert.True(form.ContainsKey("sig") && form.ContainsKey("clientid") && form.ContainsKey("timestamp"));
        Assert.Equal([1, 0], counts);
    }

    [Fact]
    public void A_service_failure_of_an_announcement_is_logged_by_its_error_name_and_handed_back_as_a_failure_object()
    {
        using var game = new AccountGame(native: false);
        game.Service.Fault = AccountFault.Ret;
        string? reply = null;

        SDKManager.anceSystem.RequestAnnounce(AnnounceSystem.EType.GameText, r => reply = r.GetRawText());
        game.Settle();

        Assert.Equal("""{"ret":"1019","error":"fault"}""", reply);
        Assert.Single(game.LinesWith("RequestAnnounce failed errCode:RetErrServerBusy fault"));
    }

    [Fact]
    public void Bound_platforms_reach_the_event_handle_and_a_failed_query_only_the_error_handler_set_on_it()
    {
        using var game = new AccountGame(native: true);
        game.Service.AddAccount("ann@example.com", "pw-ann-1");
        var handle = ioo.sdkManager.eventHandle;
        var errors = new List<int>();
        var platforms = new List<string?>();
        handle.OnAuthErrorHandle = (code, _) => errors.Add(code);
        handle.OnQueryPlatforms = r => platforms.Add(r is null ? "null" : string.Join(",", r.bindlist!.Select(b => b.Name)));
        Assert.Same(handle.OnAuthErrorHandle, TarskCore.Instance.authSystem.OnAuthError);
        LoginRet? login = null;
        TarskCore.Instance.authSystem.Login(new() { ["account"] = "ann@example.com", ["password"] = "pw-ann-1" }, r => login = r, null);
        game.Settle();

        ioo.sdkManager.QueryPlatforms(login!.nid);
        game.Settle();
        ioo.sdkManager.QueryPlatforms("no-such-nid");
        game.Settle();

        Assert.Equal(["ann@example.com"], platforms);
        Assert.Equal([1020], errors);
    }

    [Fact]
    public void The_old_key_chain_moves_into_the_in_house_key_chain_without_overwriting_a_kept_account()
    {
        using var game = new AccountGame(native: false);
        game.Store.Seed(TarskKeyChain.Key, """{"ann@example.com":{"account":"ann@example.com","password":"pw-kept-ann","displayname":null,"timestamp":5,"isRealnamed":false,"inheritcode":null}}""");
        game.Store.Seed(SDKManager.obsAuthKey, """
            { "a": { "type": 2, "OpenID": "ann@example.com", "KeyString": "pw-old-ann", "timestamp": "3" },
              "b": { "type": 51, "OpenID": "fb-1", "KeyString": "pw-old-fb", "timestamp": "4" },
              "c": { "type": 1, "OpenID": "G_guest1", "KeyString": "pw-old-guest", "timestamp": "abc" } }
            """);
        var tarsk = SDKLoader.Register(new TarskImpl { Lua = game.Lua })!;

        ioo.sdkManager.Init();

        Assert.Equal("pw-kept-ann", tarsk.Chain["ann@example.com"]);
        Assert.Equal("pw-old-guest", tarsk.Chain["G_guest1"]);
        Assert.Equal(0, tarsk.Chain.Records["G_guest1"].timestamp);
        Assert.Null(tarsk.Chain["fb-1"]);
        Assert.Null(game.Store.Peek(SDKManager.obsAuthKey));
        Assert.Single(game.LinesWith("KeyChain Transfer [Tarsk] : G_guest1"));
        Assert.DoesNotContain("pw-", game.LogText, StringComparison.Ordinal);
    }
}
