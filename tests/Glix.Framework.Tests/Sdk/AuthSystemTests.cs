using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.SDK;
using Kestrune.SDKLibrary.TarskPlatform;

namespace Glix.Framework.Tests.Sdk;

public sealed class AuthSystemTests
{
    [Theory]
    [InlineData(null, "regaccount")]
    [InlineData("", "regaccount")]
    [InlineData("123456", "regemailbycode")]
    public void Registration_picks_its_endpoint_by_a_non_empty_code(string? code, string path)
    {
        using var game = new AccountGame(native: false);
        var form = new Dictionary<string, string?> { ["account"] = "r@example.com", ["password"] = "pw-r-1", ["email"] = "r@example.com" };
        if (code is not null)
            form["code"] = code;
        TarskCore.Instance.authSystem.RegisterAccount(form, null, null);
        game.Settle();
        Assert.Equal(path, Assert.Single(game.Service.Requests).Path);
    }

    [Fact]
    public void Registering_without_a_code_logs_the_new_account_in()
    {
        using var game = new AccountGame(native: true);
        var sdk = new TarskImpl { Lua = game.Lua, DeviceId = () => "d" };
        sdk.Init();
        LoginRet? login = null;
        sdk.RegisterAccount("plain@example.com", "pw-plain-1", "plain@example.com", "", "", r => login = r);
        game.Settle();
        Assert.Equal(("plain@example.com", false), (login!.username, login.isGuest));
        Assert.Equal(["regaccount", "login"], game.Service.Requests.Select(r => r.Path));
        Assert.Equal("pw-plain-1", sdk.Chain["plain@example.com"]);
    }

    [Fact]
    public void Bound_platforms_come_back_in_order_with_the_guest_flag()
    {
        using var game = new AccountGame(native: true);
        var auth = TarskCore.Instance.authSystem;
        LoginRet? login = null;
        auth.ThirdPlatformLogin(new() { ["platform"] = "1", ["openid"] = "fb-1", ["displayname"] = "Desktop Player", ["accounttype"] = "5", ["extra"] = "{}" }, r => login = r, null);
        game.Settle();
        auth.ThirdPlatformBind(new() { ["nid"] = login!.nid, ["ntoken"] = login.token, ["openId"] = "g-1", ["platform"] = "1", ["accounttype"] = "6", ["displayname"] = "G Player" }, null, null);
        game.Settle();
        QueryPlatformsRet? bound = null;
        auth.QueryPlatforms(new() { ["nid"] = login.nid }, r => bound = r, null);
        game.Settle();
        Assert.Equal(
            [("3rd:5:fb-1", 2, false), ("G Player", 6, false)],
            bound!.bindlist!.Select(b => (b.Name!, b.AccountType, b.IsGuest)));
    }

    [Theory]
    [InlineData("""{"ret":0,"bindlist":[{"Platform":"1","AccountType":"x","Name":"n","IsGuest":"1"},{"Platform":"1","AccountType":7,"Name":"m","IsGuest":"true"}]}""", "0/True,7/False")]
    [InlineData("""{"ret":0,"bindlist":[]}""", "")]
    public void Bound_platform_entries_read_a_bad_type_as_0_and_only_1_as_guest(string reply, string expected)
    {
        var ret = QueryPlatformsRet.Create(JsonDocument.Parse(reply).RootElement);
        Assert.Equal(expected, string.Join(",", ret.bindlist!.Select(b => b.AccountType + "/" + b.IsGuest)));
    }

    [Fact]
    public void A_registration_reply_without_authstatus_reads_as_2()
    {
        var ret = RegisterAccountRet.Create(JsonDocument.Parse("""{"ret":0,"nid":"5"}""").RootElement);
        Assert.Equal(("2", "5"), (ret.authstatus, ret.nid));
    }

    [Fact]
    public void A_success_without_a_member_its_record_needs_fails_as_a_transport_failure_after_the_error_hook()
    {
        using var game = new AccountGame(native: true);
        game.Service.AddAccount("ann@example.com", "pw-ann-1");
        game.Service.Fault = Glix.DevServer.AccountFault.MissingMember;
        game.Service.FaultMember = "token";
        var order = new List<string>();
        var auth = TarskCore.Instance.authSystem;
        auth.OnAuthError = (c, m) => order.Add("hook " + c + " " + m);
        try
        {
            auth.Login(new() { ["account"] = "ann@example.com", ["password"] = "pw-ann-1" }, _ => order.Add("ok"), (c, m) => order.Add("failed " + (int)c + " " + m));
            game.Settle();
        }
        finally
        {
            auth.OnAuthError = null;
        }
        Assert.Equal(["hook 1 the reply has no \"token\"", "failed 1 the reply has no \"token\""], order);
    }
}
