/*
 * Runs Lua chunks in a started headless game and checks what libplugins does for them on disk and
 * over HTTP. The constructor starts the host, adds the managers and writes the start scripts
 * before it creates the Lua manager. Chunks share Lua globals, so a test starts work in one chunk
 * and reads its outcome in a later one.
 */
using Com.Tarsk.Framework.LuaBridge;
using Com.Tarsk.Framework.Manager;
using Glix.Engine;
using Glix.Framework.Tests.Lua;
using Glix.Tests.Shared;

namespace Glix.Framework.Tests.FirstStart;

/// <summary>What Lua reaches of the first start's classes: a file download with Lua callbacks, disk writes of Lua values.</summary>
public sealed class FirstStartLuaTests : IDisposable
{
    private readonly LuaGame _game = new();
    private readonly FaultServer _server = new();
    private readonly HeadlessHost _host;
    private readonly LuaScriptMgr _lua;

    public FirstStartLuaTests()
    {
        _host = _game.Start(loadFirstScene: false);
        var go = new SceneObject("GameManager");
        go.AddComponent<GameManager>().forceLog = true;
        go.AddComponent<ResManager>();
        _game.File_("sys/bootstrap.lua", "");
        _game.WithEmptyStartFiles();
        _lua = LuaScriptMgr.CreateInstance()!;
    }

    public void Dispose()
    {
        _server.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// Gives the chunk's first return value, or null when it returns nothing or nil.
    /// </summary>
    private object? Lua(string chunk) => _lua.DoString(chunk, "chunk")?.FirstOrDefault();

    [Fact]
    public void Lua_downloads_a_file_with_its_own_callbacks()
    {
        _server.Files["/f.bin"] = FirstStartFixture.Body(20_000);
        string save = Path.Combine(_game.Root, "dl", "f.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        // The stall time-out is set out of reach, since headless frames run faster than the server
        // answers. tostring turns a failure into text too, so nil means only that the callback has
        // not run yet.
        Lua($$"""
            result = nil
            seen = 0
            req = libplugins.FileDownloadRequest('{{_server.Http1Url}}/f.bin', '{{save}}', 2000000000, 2,
                function(p) seen = seen + 1 end, function(ok) result = tostring(ok) end)
            req:Start()
            """);

        // The limit is in real time, not frames: the server answers on its own threads, and Yield
        // lets them run between steps.
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (Lua("return result") is null && limit.Elapsed < TimeSpan.FromSeconds(30))
        {
            _host.Step();
            Thread.Yield();
        }

        Assert.Equal("true", Lua("return result"));
        Assert.Equal(FirstStartFixture.Body(20_000), File.ReadAllBytes(save));
        Assert.Equal(200L, Convert.ToInt64(Lua("return req.ResponseCode"), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_lua_table_is_saved_in_the_value_format_and_a_lua_string_as_text()
    {
        string dir = Path.Combine(_game.Root, "saved");
        Lua($$"""
            libplugins.DiskUtils.SaveFile({ 'x' }, '{{dir}}/t.bin')
            libplugins.DiskUtils.SaveTextFile('hello', '{{dir}}/t.txt')
            """);

        // The whole file is compared, so any change to the written format shows here.
        Assert.Equal("474C584F010801000000030100000000000000050100000078", Convert.ToHexString(File.ReadAllBytes(dir + "/t.bin")));
        Assert.Equal("hello", File.ReadAllText(dir + "/t.txt"));
    }
}
