/*
 * Checks how replies of the account service, purchase results and track events turn into typed
 * values. Account replies go as a JsonElement from the Json helper to a record's Create, which
 * reads keys by name and fails with KeyNotFoundException when a required one is absent.
 * PayRet.Create takes the JSON text itself and treats absent keys as unset. Track events go
 * through a small listener that notes which typed operation was reached. GameConfig is shared
 * static state, so the test that loads values into it puts the built-in ones back.
 */
using System.Text.Json;
using Glix.Framework.Tests.Support;
using Kestrune.SDKLibrary.Core;

namespace Glix.Framework.Tests.Sdk;

public sealed class SdkRecordTests
{
    /// <summary>
    /// The clone is needed because the document is disposed on return, and an element still tied to
    /// a disposed JsonDocument throws when it is read.
    /// </summary>
    private static JsonElement Json(string text)
    {
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// An explicit null stays null and does not take the "2" that an absent authstatus gets, so the
    /// two cases must be kept apart.
    /// </summary>
    [Theory]
    [InlineData("""{"nid":"u1"}""", "2", "u1")]                  // no "authstatus": 2
    [InlineData("""{"authstatus":1,"nid":7}""", "1", "7")]        // numbers read as their text
    [InlineData("""{"authstatus":null,"nid":"u1"}""", null, "u1")]
    public void A_registration_reply_reads_its_status_and_id(string reply, string? status, string nid)
    {
        var ret = RegisterAccountRet.Create(Json(reply));

        Assert.Equal(status, ret.authstatus);
        Assert.Equal(nid, ret.nid);
    }

    /// <summary>
    /// An AccountType that is no number reads as 0 and does not fail the reply. The guest flag is
    /// compared as text: "1" is a guest, while "01", equal to one as a number, is not, and neither
    /// is a JSON true.
    /// </summary>
    [Theory]
    [InlineData("""{"AccountType":"5","IsGuest":"1","Platform":"fb","Name":"Ann"}""", 5, true)]
    [InlineData("""{"AccountType":6,"IsGuest":0,"Platform":"g","Name":"Bo"}""", 6, false)]
    [InlineData("""{"AccountType":"x","IsGuest":true,"Platform":"g","Name":"Bo"}""", 0, false)]
    [InlineData("""{"AccountType":"3","IsGuest":"01","Platform":"g","Name":"Bo"}""", 3, false)]
    public void A_bound_platform_entry_reads_its_type_and_guest_flag(string entry, int type, bool guest)
    {
        // The entry under test comes first and a fixed good one second, so a bad AccountType is
        // also shown not to stop or shift the entries after it.
        var ret = QueryPlatformsRet.Create(Json("""{"ret":"0","bindlist":[""" + entry + """,{"AccountType":"2","IsGuest":"1","Platform":"t","Name":"Last"}]}"""));

        Assert.Equal("0", ret.ret);
        Assert.Equal(2, ret.bindlist!.Length);
        Assert.Equal(type, ret.bindlist[0].AccountType);
        Assert.Equal(guest, ret.bindlist[0].IsGuest);
        Assert.Equal("Last", ret.bindlist[1].Name);
    }

    /// <summary>
    /// Each row leaves out a required key, such as nid for LoginRet. The last row has both outer
    /// keys but lacks IsGuest inside its entry, so the rule reaches nested entries too. The
    /// delegates return object because the Create methods have different result types.
    /// </summary>
    public static TheoryData<string, Func<JsonElement, object>> MissingKeys => new()
    {
        { """{"token":"t"}""", r => LoginRet.Create(r) },
        { """{"account":"a"}""", r => GenGuestRet.Create(r) },
        { """{"authstatus":"1"}""", r => RegisterAccountRet.Create(r) },
        { """{}""", r => AccountBindRet.Create(r) },
        { """{"password":"p"}""", r => AccountInheritRet.Create(r) },
        { """{"code":"c"}""", r => GenInheritCodeRet.Create(r) },
        { """{"ret":"0"}""", r => QueryPlatformsRet.Create(r) },
        { """{"ret":"0","bindlist":[{"AccountType":"1","Platform":"p","Name":"n"}]}""", r => QueryPlatformsRet.Create(r) },
    };

    [Theory]
    [MemberData(nameof(MissingKeys))]
    public void A_reply_without_a_required_key_fails_the_construction(string reply, Func<JsonElement, object> create) =>
        Assert.Throws<KeyNotFoundException>(() => create(Json(reply)));

    [Fact]
    public void Replies_with_every_key_fill_their_records()
    {
        var login = LoginRet.Create(Json("""{"nid":"n1","token":"tk","other":1}"""));
        var guest = GenGuestRet.Create(Json("""{"account":"g","password":"p"}"""));
        var code = GenInheritCodeRet.Create(Json("""{"code":"c","ret":0}"""));

        Assert.Equal(("n1", "tk"), (login.nid, login.token));
        Assert.Equal(("g", "p"), (guest.account, guest.password));
        Assert.Equal(("c", "0"), (code.code, code.ret));
        Assert.Null(SdkUserInfo.Create().id);
    }

    [Theory]
    [InlineData("""{"rechargeType":4,"msg":"ok","orderID":"o1"}""", 4, "ok", "o1")]
    [InlineData("""{"rechargeType":"3","msg":null}""", 3, "", null)]    // a null value is the empty text
    [InlineData("""{"productID":"p"}""", 0, null, null)]                // absent keys stay unset
    [InlineData("""{"rechargeType":null,"orderID":12}""", 0, null, "12")]
    public void A_purchase_fills_the_fields_of_its_keys(string json, int rechargeType, string? msg, string? orderID)
    {
        var ret = PayRet.Create(json);

        Assert.Equal(rechargeType, ret.rechargeType);
        Assert.Equal(msg, ret.msg);
        Assert.Equal(orderID, ret.orderID);
    }

    [Fact]
    public void A_purchase_without_a_type_reads_the_configured_channel_and_logs_its_extension()
    {
        // The capture must be open before Create runs, since the extension is logged during
        // construction.
        using var log = new LogCapture();
        try
        {
            GameConfig.LoadCallback("""{"RechargeType":4}""");
            var ret = PayRet.Create("""{"extension":{"k":1},"errCode":0,"receiptDetail":"r"}""");

            Assert.Equal(0, ret.rechargeType);
            // The two members differ only in case. The lower-case one holds the purchase's own
            // value, here 0 as the key is absent, and the property then answers the configured 4.
            // Setting the property to 2 writes the lower-case one.
            Assert.Equal(4, ret.RechargeType);
            // The extension object is kept as its raw JSON text under another name, just as
            // errCode arrives in errorCode.
            Assert.Equal("""{"k":1}""", ret.extraData);
            Assert.Equal("0", ret.errorCode);
            Assert.Equal("r", ret.receiptDetail);
            Assert.Contains(log.Lines, l => l.EndsWith("""{"k":1}""", StringComparison.Ordinal));
            ret.RechargeType = 2;
            Assert.Equal(2, ret.rechargeType);
        }
        finally
        {
            GameConfig.SetBuiltInValues();
        }
    }

    /// <summary>
    /// Assert.Throws wants exactly FormatException, so a parser's own JsonException let through
    /// would fail these rows. "[1,2]" is valid JSON and is refused for not being an object.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"rechargeType":"4x"}""")]
    [InlineData(null)]
    public void A_purchase_that_is_not_an_object_or_has_a_bad_type_fails(string? json) =>
        Assert.Throws<FormatException>(() => PayRet.Create(json));

    [Theory]
    [InlineData("n", "t", false)]
    [InlineData("n", "", true)]
    [InlineData(null, "t", true)]
    public void A_login_without_id_or_token_is_empty(string? nid, string? token, bool empty) =>
        Assert.Equal(empty, new LoginRet { nid = nid, token = token }.IsEmpty());

    [Fact]
    public void A_login_prints_the_length_of_its_token_never_the_token()
    {
        var ret = new LoginRet { sdk = 1, nid = "n7", token = "secret-token", username = "ann" };

        string text = ret.ToString();

        Assert.DoesNotContain("secret-token", text, StringComparison.Ordinal);
        // The 12 is the length of "secret-token". The whole text is compared, so the blanks before
        // the line breaks count as well.
        Assert.Equal("1=>LoginRet {\n nid:n7 \n token:(12 characters)\n username:ann\n extra:}", text);
        Assert.Null(LoginRet.Empty);
    }

    private sealed class Listener : BaseTrackEventListener
    {
        public List<string> Calls { get; } = [];

        public override void TrackAchievement(string eventKey, int achievement) => Calls.Add($"A:{eventKey}:{achievement}");

        public override void TrackRegister(string eventKey, string? registerMethod) => Calls.Add($"R:{eventKey}:{registerMethod}");
    }

    /// <summary>
    /// Arguments that are missing or of the wrong type are logged and not thrown, and no operation
    /// is reached, so the joined calls are the empty text.
    /// </summary>
    [Theory]
    [InlineData("Register", new object[] { "mail" }, "R:k:mail", null)]
    [InlineData("Achievement", new object[] { 3 }, "A:k:3", null)]
    [InlineData("Achievement", new object[0], "", "[E] Achievement TrackEvent Error! ")]
    [InlineData("Achievement", new object[] { "many" }, "", "[E] Achievement TrackEvent Error! ")]
    public void A_track_event_calls_the_typed_operation_or_logs_its_failure(string name, object[] args, string calls, string? error)
    {
        using var log = new LogCapture();
        var listener = new Listener();

        // The array is handed over as the argument list itself, so an empty one means no arguments
        // at all.
        listener.TrackEvent(name, "k", args);

        Assert.Equal(calls, string.Join("|", listener.Calls));
        if (error is null)
            Assert.DoesNotContain(log.Lines, l => l.StartsWith("[E]", StringComparison.Ordinal));
        else
            Assert.Contains(log.Lines, l => l.StartsWith(error, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Purchase")]
    // Only a member's own name counts: not its number, another case, blanks around it or a list of names.
    [InlineData("1")]
    [InlineData("0")]
    [InlineData("register")]
    [InlineData(" Register")]
    [InlineData("Achievement, Register")]
    public void A_track_event_of_an_unknown_name_fails_to_the_caller(string name)
    {
        var listener = new Listener();
        // A bad name throws to the caller, unlike bad arguments. Plain Enum.Parse would accept
        // "1", " Register" and "Achievement, Register", so it is not enough for this rule.
        Assert.Throws<ArgumentException>(() => listener.TrackEvent(name, "k", "mail"));
        Assert.Empty(listener.Calls);
    }
}
