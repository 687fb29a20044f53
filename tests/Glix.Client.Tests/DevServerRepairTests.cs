/*
 * Starts a development server on a temporary folder and checks its repair service over real HTTP.
 * xUnit builds a new instance for each test case, so the constructor gives each case its own
 * folder and server process, and Dispose removes both. The tests take the address from the
 * server's HttpBase, since port 0 leaves the choice of a free port to the system.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Glix.Client.Tests;

/// <summary>The development server's repair service: the signed form POST and the served files.</summary>
public sealed class DevServerRepairTests : IDisposable
{
    private const string Key = "Dm4Rk7Ey2Qw9";
    private readonly string _dir = ClientProcess.TempDir("devserver-repair");
    private readonly DevServerProcess _server;
    private readonly HttpClient _http = new();

    public DevServerRepairTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "files", "k9"));
        // Each digit equals its byte offset, so a partial reply shows where it began.
        File.WriteAllText(Path.Combine(_dir, "files", "k9", "a.txt"), "0123456789");
        // Lies one level above the served folder, so the request for it aims at a file that
        // exists.
        File.WriteAllText(Path.Combine(_dir, "secret.txt"), "outside");
        _server = new DevServerProcess("--port", "0", "--http-port", "0", "--repair-dir", Path.Combine(_dir, "files"), "--repair-key", Key);
    }

    public void Dispose()
    {
        // The server goes before the folder it serves from is deleted.
        _http.Dispose();
        _server.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Lower-case hex MD5 of the key followed directly by the time, with no separator.
    /// </summary>
    private static string Sig(string key, string time) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(key + time)));

    [Theory]
    [InlineData(Key, Key, 0)]              // signed with the key, the key sent
    [InlineData("WrongKey0000", Key, 7)]   // a signature made with another key
    [InlineData(Key, "", 7)]               // the key not sent
    public async Task The_info_request_answers_only_a_request_signed_with_the_key(string signingKey, string sentKey, int ret)
    {
        // The signing key and the sent key vary separately, so each can fail alone; the timestamp
        // must be the very text that was hashed.
        var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["device"] = "d",
            ["timestamp"] = "1700000000",
            ["clientid"] = "1001",
            ["clientkey"] = sentKey,
            ["sig"] = Sig(signingKey, "1700000000"),
        });

        using var response = await _http.PostAsync(_server.HttpBase + "/repair/info", form);
        var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;

        Assert.Equal(ret, reply.GetProperty("ret").GetInt32());
        if (ret == 0)
            Assert.Equal(_server.HttpBase + "/repair/files/", reply.GetProperty("url").GetString());
        else
            Assert.Equal("bad signature", reply.GetProperty("msg").GetString());
    }

    [Fact]
    public async Task Files_are_served_with_ranges_and_nothing_outside_the_folder()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.HttpBase + "/repair/files/k9/a.txt");
        // Open-ended range: from offset 4 of ten bytes to the end leaves six, "456789".
        request.Headers.Range = new RangeHeaderValue(4, null);
        using var partial = await _http.SendAsync(request);
        using var outside = await _http.GetAsync(_server.HttpBase + "/repair/files/%2E%2E/secret.txt");

        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal("456789", await partial.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, outside.StatusCode);
    }
}
