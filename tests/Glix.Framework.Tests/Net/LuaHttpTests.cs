/*
 * Runs a Lua script that starts one HTTP request and one upload against local routes, each with a
 * Lua function as callback, then steps the host until both functions have added their line to a
 * Lua table.
 */
namespace Glix.Framework.Tests.Net;

public sealed class LuaHttpTests : IAsyncLifetime
{
    private readonly HttpRoutes _routes = new();
    private readonly NetGame _game = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        _game.Dispose();
        await _routes.DisposeAsync();
    }

    [Fact]
    public void Lua_functions_serve_as_the_asynchronous_client_and_upload_callbacks()
    {
        _game.Lua.DoString($$"""
            got = {}
            local info = HttpClientEx.RequestInfo('{{_routes.Url("/gbk-header")}}')
            HttpClientEx():HttpRequest(info, function(code, text) got[#got + 1] = 'http ' .. code .. ' ' .. text end)
            HttpUtils.UploadBytes('{{_routes.Url("/upload500")}}', nil, 'abc', 'field', 'text/plain', nil,
              function(code, done, net, http, message) got[#got + 1] = 'upload ' .. code .. ' ' .. tostring(http) end)
            function Got() table.sort(got) return table.concat(got, '|') end
            """, "http");
        var deadline = DateTime.UtcNow.AddSeconds(30);
        string got;
        // An empty string still splits into one part, so the loop goes on until two entries are
        // joined by '|' or 30 seconds have passed.
        while ((got = (string)_game.Lua.DoString("return Got()", "got")![0]!).Split('|').Length < 2 || got.Length == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "callbacks so far: " + got);
            _game.Host.Step();
            Thread.Sleep(10);
        }

        // Got sorts the entries, so it does not matter which call finishes first.
        Assert.Equal("http 0 中文|upload 500 true", got);
    }
}
