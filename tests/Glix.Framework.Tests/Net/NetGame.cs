using System.Text;
using Com.Tarsk.Framework.LuaBridge;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Net;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.Lua;

namespace Glix.Framework.Tests.Net;

/// <summary>
/// A headless host with the game manager's object carrying the network manager, and a Lua host whose
/// "OnSocketCallBack" and "OnHttpCallBack" record every call as "id/sn:hex-of-body" (sn "nil" for
/// two-argument calls; HTTP calls start with "H").
/// </summary>
public sealed class NetGame : IDisposable
{
    private const string Recorder = """
        events = {}
        local function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end
        function OnSocketCallBack(id, body, sn) events[#events + 1] = id .. '/' .. tostring(sn) .. ':' .. hex(body) end
        function OnHttpCallBack(id, body, sn) events[#events + 1] = 'H' .. id .. '/' .. tostring(sn) .. ':' .. hex(body) end
        function Events() return table.concat(events, '\n') end
        """;

    private readonly LuaGame _game = new();

    public NetGame()
    {
        NetworkManager.ClearQueues();
        _game.Start(loadFirstScene: false);
        var go = new SceneObject("GameManager");
        go.AddComponent<GameManager>().forceLog = true;
        go.AddComponent<ResManager>();
        Manager = go.AddComponent<NetworkManager>();
        _game.WithEmptyStartFiles();
        Lua = LuaScriptMgr.CreateInstance()!;
        Lua.DoString(Recorder, "recorder");
        NetworkOverlay.HideLoading = () => Hides++;
    }

    public NetworkManager Manager { get; }

    public LuaScriptMgr Lua { get; }

    public HeadlessHost Host => _game.Host!;

    public int Hides { get; private set; }

    public string[] LogLines(string text) => _game.LinesWith(text);

    /// <summary>The calls Lua received so far.</summary>
    public string[] Events
    {
        get
        {
            string text = (string)Lua.DoString("return Events()", "events")![0]!;
            return text.Length == 0 ? [] : text.Split('\n');
        }
    }

    public static string Rec(int id, string body, int? sn = null) => Rec(id, Encoding.UTF8.GetBytes(body), sn);

    public static string Rec(int id, byte[] body, int? sn = null) =>
        (id >= 9000 ? "H" : "") + id + "/" + (sn?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "nil") + ":" + Convert.ToHexString(body);

    /// <summary>Steps frames, letting socket I/O run between them, until <paramref name="count"/> calls have reached Lua (30 s at most).</summary>
    public string[] StepUntilEvents(int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            Host.Step();
            var events = Events;
            if (events.Length >= count)
                return events;
            Assert.True(DateTime.UtcNow < deadline, $"{events.Length} of {count} events reached Lua: {string.Join(" | ", events)}");
            Thread.Sleep(5);
        }
    }

    /// <summary>Steps a few frames with pauses, for checks that nothing more arrives.</summary>
    public void Settle(int frames = 10)
    {
        for (int k = 0; k < frames; k++)
        {
            Host.Step();
            Thread.Sleep(10);
        }
    }

    public void Dispose()
    {
        Manager.CloseSocket();
        NetworkManager.ClearQueues();
        NetworkOverlay.Reset();
        PlatformHooks.Reset();
        _game.Dispose();
    }
}
