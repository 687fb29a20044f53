/*
 * Runs manager calls as Lua chunks and compares the notes of Lua's delegates with the journal of a
 * fake SDK. One table of operations feeds two theories: one aims each call at an SDK with the
 * capabilities, the other at a registered SDK without them and at an unregistered type. The
 * constructor registers the fakes before Init and then empties both records, so a test sees only
 * what its own call causes. The remaining tests read type lists, constants and configuration
 * through Lua, and a small second class covers clearing the account cache.
 */
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.SDK;

namespace Glix.Framework.Tests.Sdk;

/// <summary>Lua's calls on the manager: the found path reaches the SDK, the missing path fires the failure delegates in order.</summary>
public sealed class SdkManagerOperationTests : IDisposable
{
    private const int Full = 2;      // Facebook: every capability
    private const int Plain = 101;   // Instagram: registered, no capability
    private const int Absent = 3;    // Google: not registered

    private readonly SdkGame _game = new();
    private readonly FullSdk _full = new(SDKType.Facebook);

    public SdkManagerOperationTests()
    {
        SDKLoader.Register(_full);
        SDKLoader.Register(new PlainSdk(SDKType.Instagram));
        _game.Manager.Init();
        // Init leaves SetConfig and Init in the journal. Both records are emptied so that the
        // tests can compare them whole.
        _game.TakeCalls();
        _full.Journal.Clear();
    }

    public void Dispose() => _game.Dispose();

    // Lua chunk with @ for the type; what Lua's delegates note when found; what the SDK notes when found; what Lua notes when missing.
    public static TheoryData<string, string, string, string> Operations => new()
    {
        { "mgr:Login(@)", "OnLogin:login", "", "OnLogin:nil|NotFound:@" },
        { "mgr:GuestLogin(@)", "OnLogin:guest", "", "OnLogin:nil|NotFound:@" },
        { "mgr:GuestBind(@, 'acc', 'tok')", "OnAccountBind:guestbind", "GuestBind:acc,tok", "OnAccountBind:nil|NotFound:@" },
        { "mgr:AccountBind(@, 'id', 'tok')", "OnAccountBind:bind", "AccountBind:id,tok", "OnAccountBind:nil|NotFound:@" },
        { "mgr:GuestBindSucess(@)", "", "BindSucess", "NotFound:@" },
        { "mgr:Register(@)", "OnRegister:reg", "", "NotFound:@" },
        { "mgr:Logout(@)", "OnLogout", "", "NotFound:@" },
        { "mgr:AccountInherit(@, 'c', 'p')", "OnAccountInherit:inherit|OnLogin:inherit", "AccountInherit:c,p", "OnAccountInherit:nil|NotFound:@" },
        { "mgr:GenInheritCode(@, 'a', 'i', 't', 'p')", "OnGenInheritCode:code", "GenInheritCode:a,i,t,p", "OnGenInheritCode:nil|NotFound:@" },
        { "rec('code=' .. mgr:GetInheritCode(@, 'a'))", "code=stored-a", "", "code=" },
        { "mgr:Share(@, 'img', 'url', 'text')", "", "Share:img,url,text", "NotFound:@" },
        { "mgr:RequestTrackingAuthorization(@)", "OnTrackingAuthorization:3", "", "OnTrackingAuthorization:-1|NotFound:@" },
        { "mgr:ShowFAQ(@, '7')", "", "ShowFAQ:7", "NotFound:@" },
        { "mgr:ShowElva(@, '{}')", "", "ShowElva:{}", "NotFound:@" },
        { "mgr:GetSIMProvidersName(@)", "SIM:carrier", "", "NotFound:@" },
        { "mgr:GetNetworkState(@)", "Net:wifi", "", "NotFound:@" },
        { "mgr:CheckPermissions(@, 'mic')", "check:mic", "", "" },
        { "mgr:RequestPermissions(@, 'mic')", "", "RequestPermissions:mic", "NotFound:@" },
        { "mgr:ShouldExplainPermissions(@, 'mic')", "explain:mic", "", "" },
        { "mgr:HasPermissions(@, 'mic')", "has:mic", "", "" },
        { "mgr:trackPurchaseEvent(@, 'buy', 1.5, 'EUR', 'p1')", "", "trackPurchaseEvent:buy,1.5,EUR,p1", "" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void A_found_SDK_is_called_with_the_handle_delegates(string chunk, string luaNotes, string sdkNotes, string missing)
    {
        // Both theories share one table, so each discards the columns it does not compare.
        _ = missing;
        _full.Journal.Clear();

        // "mgr:Login(@)" becomes "mgr:Login(2)". The invariant culture keeps the number plain
        // whatever the machine's settings.
        _game.Run(chunk.Replace("@", Full.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));

        // The order of notes counts: a found AccountInherit must fire OnAccountInherit first and
        // OnLogin after it.
        Assert.Equal(luaNotes, _game.TakeCalls());
        Assert.Equal(sdkNotes, string.Join("|", _full.Journal));
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void A_missing_SDK_or_capability_takes_the_missing_path(string chunk, string luaNotes, string sdkNotes, string missing)
    {
        _ = (luaNotes, sdkNotes);
        // A registered SDK without the capability must look to Lua just like one that is not
        // registered.
        foreach (int type in new[] { Plain, Absent })
        {
            string t = type.ToString(System.Globalization.CultureInfo.InvariantCulture);

            _game.Run(chunk.Replace("@", t, StringComparison.Ordinal));

            // The placeholder is filled in here too, so "NotFound:@" is expected as "NotFound:101"
            // and then as "NotFound:3". TakeCalls empties the list between the rounds.
            Assert.Equal(missing.Replace("@", t, StringComparison.Ordinal), _game.TakeCalls());
        }
        // A missed call must not fall through to the capable SDK, which is registered all the
        // while.
        Assert.Empty(_full.Journal);
    }

    [Fact]
    public void Permission_calls_log_the_missing_SDK_and_take_the_type_from_Lua_as_an_SDKType()
    {
        _game.Run("""
            local T = Kestrune.SDKLibrary.Core.SDKType
            mgr:CheckPermissions(T.Google, 'mic')
            mgr:RequestPermissions(T.Google, 'mic')
            mgr:HasPermissions(T.Facebook, 'cam')
            """);

        // CheckPermissions on the missing type 3 adds no note and shows only in the log,
        // RequestPermissions fires NotFound, and HasPermissions reaches Facebook.
        Assert.Equal("NotFound:3|has:cam", _game.TakeCalls());
        Assert.Single(_game.LinesWith("CheckPermissions SDK: not Found!"));
        Assert.Single(_game.LinesWith("RequestPermissions SDK: not Found!"));
        Assert.Single(_game.LinesWith("HasPermissions SDK:Facebook => cam"));
    }

    [Fact]
    public void Lists_of_SDK_types_are_ascending_int_arrays_that_Lua_can_read()
    {
        // Registered last and after Init, yet expected first, because 1 sorts before Facebook's 2.
        // The plain SDK, 101, belongs in neither list.
        SDKLoader.Register(new FullSdk(SDKType.Tarsk));

        // Lua receives a .NET array, not a Lua table, so the chunk uses Length and indexes from 0.
        var shares = _game.Run("local a = mgr:GetShareSDK() return a.Length, a[0], a[1]")!;
        var logins = _game.Run("local a = mgr:GetLoginSDK() return a.Length, a[0], a[1]")!;

        // Lua integers come back as long, hence the L suffixes. The direct call below gives int
        // values.
        Assert.Equal(new object?[] { 2L, 1L, 2L }, shares);
        Assert.Equal(new object?[] { 2L, 1L, 2L }, logins);
        Assert.Equal([1, 2], _game.Manager.GetLoginSDK());
    }

    [Fact]
    public void Constant_tables_and_the_overseas_configuration_are_readable_from_Lua()
    {
        var values = _game.Run("""
            return Kestrune.SDKLibrary.Core.LoginPlatformType.GoogleGameServices,
                Kestrune.SDKLibrary.Core.RechargePlatformType.Google,
                Kestrune.Overseas.OverseasConfig.clientid,
                Kestrune.Overseas.OverseasConfig.isSupportObb,
                Kestrune.Overseas.OverseasConfig.download_failed
            """)!;

        Assert.Equal(new object?[] { 200001L, 4L, "7358", true, "Download failed: " }, values);
    }

    [Fact]
    public void Both_names_of_the_overseas_configuration_read_one_set_of_values()
    {
        // The values are set through two other classes and then read under both names, which shows
        // that the names share one store.
        Kestrune.SDKLibrary.TarskPlatform.TarskConfig.clientkey = "k3y4SIGNING9";
        Com.Tarsk.Framework.Manager.OverseasConfig.remoteDownloadUrl_Release = "https://cdn.example/";
        try
        {
            const string members = "downloading, decompress_failed, isSupportObb, remoteDownloadUrl_Release, clientkey, network_not_reachable, web_exception, net_exception, check_game_exception";
            // Builds one chunk that returns the members in list order, as in "local c = X return
            // c.downloading, c.decompress_failed", so the expected array must keep that order.
            string Read(string type) => "local c = " + type + " return " + string.Join(", ", members.Split(", ").Select(m => "c." + m));
            var first = _game.Run(Read("Com.Tarsk.Framework.Manager.OverseasConfig"))!;
            var second = _game.Run(Read("Kestrune.Overseas.OverseasConfig"))!;

            Assert.Equal(new object?[]
            {
                "Downloading",
                "Update failed due to probably not enough phone storage. Please try again after clearing up your phone memory. ",
                true,
                "https://cdn.example/",
                "k3y4SIGNING9",
                "网络未连接, 请检查网络后再试",
                "无法连接到服务器, 请检查网络连接",
                "网络错误, 请检查网络连接",
                "检测到游戏更新数据异常，建议进行修复，修复后会重新下载更新文件。\n是否进行客户端修复？",
            }, second);
            Assert.Equal(second, first);
        }
        finally
        {
            // These values are static, so they are put back even when an assertion fails. Later
            // tests would otherwise read the changed ones.
            Kestrune.SDKLibrary.TarskPlatform.TarskConfig.Reset();
            Com.Tarsk.Framework.Manager.OverseasConfig.Reset();
        }
    }

    [Fact]
    public void TryGetSDKInstance_answers_false_and_nothing_as_a_second_result()
    {
        // Type 2 is registered, and the answer is still false. The second result may be absent or
        // nil, and the test accepts either.
        var results = _game.Run("return mgr:TryGetSDKInstance(2)")!;

        Assert.Equal(false, results[0]);
        Assert.True(results.Length < 2 || results[1] is null);
    }

    [Fact]
    public void Settings_for_every_login_and_inherit_SDK_reach_each_one()
    {
        _game.Run("mgr:SetLoginServerAuth(true) mgr:SetInheritMode(true) mgr:setUserInfo('u')");

        Assert.True(_full.ServerAuth);
        Assert.True(_full.InheritMode);
        // The two mode settings show up as properties of the fake, so setUserInfo is the only
        // journal entry.
        Assert.Equal(["setUserInfo:u"], _full.Journal);
    }
}

/// <summary>
/// Checks that the development flag decides whether ClearAccountCache touches a key chain. The flag
/// is fixed when SdkGame is constructed, so each case builds its own game.
/// </summary>
public sealed class ClearAccountCacheTests
{
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_key_chain_is_emptied_only_in_a_development_build(bool development, int clears)
    {
        using var game = new SdkGame(development);
        var chain = new FakeKeyChain();
        SDKLoader.Register(new FullSdk(SDKType.Facebook) { KeyChain = chain });

        // Type 3 is not registered, and the call must pass without an error. Only type 2 has a
        // chain, so a development build clears once, not twice.
        game.Run("mgr:ClearAccountCache(2) mgr:ClearAccountCache(3)");

        Assert.Equal(clears, chain.Clears);
    }
}
