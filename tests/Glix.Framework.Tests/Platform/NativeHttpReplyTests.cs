using System.Text;
using Com.Tarsk.Framework.Utils;
using Glix.Framework.Tests.Support;

namespace Glix.Framework.Tests.NativeBridge;

public sealed class NativeHttpReplyTests : IDisposable
{
    private readonly FakeJavaSide _java = new();
    private readonly LogCapture _log = new();
    private readonly List<(int Id, string Payload)> _events = [];
    private readonly List<(int Code, string Body, string Extra)> _account = [];
    private int _hidden;

    public NativeHttpReplyTests()
    {
        PlatformHooks.HideLoading = () => _hidden++;
        PlatformHooks.AddNetworkEvent = (id, bytes) => _events.Add((id, Encoding.UTF8.GetString(bytes)));
        PlatformHooks.AccountClientBack = (code, body, extra) => _account.Add((code, body, extra));
    }

    public void Dispose()
    {
        _log.Dispose();
        _java.Dispose();
    }

    public static TheoryData<string, string, int?, string?> QueuedReplies => new()
    {
        // A success queues the body itself.
        { "success body", "HttpRetCode:0HttpRetData:{\"ret\":0}HttpExtData:9001", 9001, "{\"ret\":0}" },
        // A failure queues the code text in place of the body.
        { "failure code", "HttpRetCode:-1HttpRetData:HttpExtData:9001", 9001, "-1" },
        { "http status", "HttpRetCode:404HttpRetData:not foundHttpExtData:9002", 9002, "404" },
        // A body holding the markers is kept whole: only the last extra-data marker routes the reply.
        { "markers in body", "HttpRetCode:0HttpRetData:a HttpRetData: b HttpExtData:7 cHttpExtData:9003", 9003, "a HttpRetData: b HttpExtData:7 c" },
        // A code that is not a number is a failure, never a success with code 0.
        { "code not a number", "HttpRetCode:oopsHttpRetData:{\"ret\":0}HttpExtData:9004", 9004, "-1" },
        { "empty code", "HttpRetCode:HttpRetData:bodyHttpExtData:9005", 9005, "-1" },
        { "multi-byte body", "HttpRetCode:0HttpRetData:合服HttpExtData:9006", 9006, "合服" },
        // Replies that cannot be routed are dropped.
        { "extra not a number", "HttpRetCode:0HttpRetData:bodyHttpExtData:glixHttpAAAA", null, null },
        // Close to the account tag is not the tag.
        { "tag misspelt", "HttpRetCode:0HttpRetData:bodyHttpExtData:zeroduAAAA", null, null },
        { "no extra marker", "HttpRetCode:0HttpRetData:body", null, null },
        { "no data marker", "HttpRetCode:0HttpExtData:9001", null, null },
        { "empty reply", "", null, null },
    };

    [Theory]
    [MemberData(nameof(QueuedReplies))]
    public void A_reply_is_queued_under_its_event_id_or_dropped(string why, string reply, int? id, string? payload)
    {
        Platform.OnHttpBack(reply);

        Assert.Equal(1, _hidden);
        Assert.Empty(_account);
        if (id is null)
            Assert.Empty(_events);
        else
            Assert.Equal((id.Value, payload!), Assert.Single(_events));
        _ = why;
    }

    [Theory]
    // The account client gets its replies whatever the code, and reports failures itself.
    [InlineData("HttpRetCode:0HttpRetData:{\"ret\":0}HttpExtData:zerodeduQUJD", 0, "{\"ret\":0}", "zerodeduQUJD")]
    [InlineData("HttpRetCode:500HttpRetData:errHttpExtData:zerodeduQUJD", 500, "err", "zerodeduQUJD")]
    [InlineData("HttpRetCode:xHttpRetData:HttpExtData:zerodeduQUJD", -1, "", "zerodeduQUJD")]
    public void Replies_tagged_for_the_account_client_go_to_it(string reply, int code, string body, string extra)
    {
        Platform.OnHttpBack(reply);

        Assert.Equal((code, body, extra), Assert.Single(_account));
        Assert.Empty(_events);
    }

    [Theory]
    [InlineData("HttpRetCode:oopsHttpRetData:{\"token\":\"tok3n-s3cret\"}HttpExtData:zerodeduU0VDUkVU", "retCode error! HttpRetCode:oops HttpRetData:(24 characters)")]
    [InlineData("HttpRetCode:0HttpRetData:{\"token\":\"tok3n-s3cret\"}HttpExtData:glixHttpU0VDUkVU", "msgId error! HttpRetCode:0 HttpRetData:(24 characters)")]
    public void Error_lines_carry_neither_the_request_tag_nor_the_reply_body(string reply, string line)
    {
        Platform.OnHttpBack(reply);

        string error = Assert.Single(_log.Lines, l => l.StartsWith("[E]", StringComparison.Ordinal));
        Assert.EndsWith(" error " + line, error);
        // Error lines go on to the crash reporter; an account reply's body can hold a token.
        Assert.DoesNotContain("tok3n-s3cret", _log.Text);
        Assert.DoesNotContain("U0VDUkVU", _log.Text);
    }

    [Fact]
    public void A_reply_with_a_marker_missing_is_dropped_with_an_error_line()
    {
        Platform.OnHttpBack("HttpRetCode:0HttpRetData:body");

        Assert.Contains(_log.Lines, l => l.StartsWith("[E]", StringComparison.Ordinal) && l.Contains("markers missing", StringComparison.Ordinal));
        Assert.Empty(_events);
    }
}
