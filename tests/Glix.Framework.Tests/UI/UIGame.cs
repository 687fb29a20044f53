using System.Text;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.Lua;
using Glix.Toolkit;

namespace Glix.Framework.Tests.UI;

/// <summary>
/// A game for UI tests: the Lua game fixture in editor mode (templates are read from the project folder
/// under "k9/"), a UI root tagged "MainGui" with its UI camera and the "Gui" parent, the manager object with
/// the bundle layer and a UI manager, and a recording Lua: <c>rec(text)</c> appends to a list that
/// <see cref="Calls"/> reads and clears. <see cref="Layer"/> writes a layer template and its Lua table,
/// whose moments each record "Name.Moment".
/// </summary>
public sealed class UIGame : IDisposable
{
    /// <summary>The message root: the three overlays (spinner under the loading one) and the tip panel with one tip of two types
    /// (labels 300 and 400 wide, backgrounds 60 and 80 high; a fade of 1 s, steps of 0.2 s).</summary>
    public const string MsgTemplate = """
        { "glixTree": 1, "objects": [ { "name": "Msg", "children": [
          { "name": "LoadingPanel", "active": false, "children": [ { "name": "Spinner" } ] },
          { "name": "DisablePanel", "active": false },
          { "name": "ManualDisablePanel", "active": false, "components": [
            { "type": "Com.Tarsk.Framework.Utils.StuckChecker" } ] },
          { "name": "MsgPanel", "active": false, "components": [
            { "type": "Com.Tarsk.Framework.Manager.MsgTips", "fields": { "tip": { "ref": "Msg/MsgPanel/tip", "component": "MsgTip" } } } ],
            "children": [ { "name": "tip", "components": [
              { "type": "Com.Tarsk.Framework.Manager.MsgTip", "fields": {
                "tipObjs": [ { "ref": "Msg/MsgPanel/tip/Text", "component": "Transform" }, { "ref": "Msg/MsgPanel/tip/Icon", "component": "Transform" } ],
                "alphaTween": { "ref": "Msg/MsgPanel/tip", "component": "AlphaTween" },
                "posTween": { "ref": "Msg/MsgPanel/tip", "component": "PositionTween" } } },
              { "type": "Glix.Toolkit.AlphaTween", "enabled": false, "fields": { "from": 1, "to": 0, "duration": 1 } },
              { "type": "Glix.Toolkit.PositionTween", "enabled": false, "fields": { "duration": 0.2 } } ],
              "children": [
                { "name": "Text", "children": [
                  { "name": "lblMsg", "components": [ { "type": "Glix.Toolkit.TextLabel", "fields": { "width": 300 } } ] },
                  { "name": "sprBg", "components": [ { "type": "Glix.Toolkit.SpriteWidget", "fields": { "height": 60 } } ] } ] },
                { "name": "Icon", "children": [
                  { "name": "lblMsg", "components": [ { "type": "Glix.Toolkit.TextLabel", "fields": { "width": 400 } } ] },
                  { "name": "sprBg", "components": [ { "type": "Glix.Toolkit.SpriteWidget", "fields": { "height": 80 } } ] },
                  { "name": "texIcon", "components": [ { "type": "Glix.Toolkit.TextureWidget" } ] } ] } ] } ] } ] } ] }
        """;

    private readonly LuaGame _game = new();

    public UIGame(string lua = "", int screenWidth = 750, int screenHeight = 1334, bool iPadBg = true)
    {
        _game.File_("sys/bootstrap.lua", """
            calls = {}
            function rec(x) calls[#calls + 1] = tostring(x) end
            GameManager = { OnWillInit = function() end }
            """ + "\n" + lua).WithEmptyStartFiles();
        Template("Msg", MsgTemplate);
        Host = _game.Start(loadFirstScene: false, screenWidth, screenHeight);

        var root = new SceneObject("UI Root") { Tag = UIManager.MainGuiTag };
        Root = root.AddComponent<UIRoot>();
        var cam = new SceneObject("Camera");
        cam.Transform.SetParent(root.Transform, false);
        cam.AddComponent<Camera>().OrthographicSize = 1;
        Camera = cam.AddComponent<UIInputCamera>();
        var gui = new SceneObject("Gui") { Tag = UIManager.GuiTag };
        gui.Transform.SetParent(root.Transform, false);
        Gui = gui.Transform;

        Manager = new SceneObject(ioo.ManagerObjectName);
        var gm = Manager.AddComponent<GameManager>();
        gm.forceLog = true;
        gm.iPadBg = iPadBg;
        Manager.AddComponent<BundleManager>();
        Manager.AddComponent<ResManager>();
        Lua = LuaScriptMgr.CreateInstance()!;
        UI = Manager.AddComponent<UIManager>();
    }

    public HeadlessHost Host { get; }

    public SceneObject Manager { get; }

    public UIManager UI { get; }

    public UIRoot Root { get; }

    public UIInputCamera Camera { get; }

    public Transform Gui { get; }

    public LuaScriptMgr Lua { get; }

    public string ProjectRoot => _game.Root;

    /// <summary>Writes a template file "k9/Prefabs/CommonPrefabs/{name}.prefab".</summary>
    public string Template(string name, string json)
    {
        string path = Path.Combine(_game.Root, "k9", "Prefabs", "CommonPrefabs", name + ".prefab");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json, new UTF8Encoding(false));
        return "Prefabs/CommonPrefabs/" + name + ".prefab";
    }

    /// <summary>
    /// A layer template: one object of that name with a panel of that depth (none when null) and a child
    /// panel <paramref name="childDepth"/> above it; its Lua table records each moment.
    /// </summary>
    public string Layer(string name, int? depth = 0, int? childDepth = null)
    {
        string panel = depth is { } d ? $$"""{ "type": "Glix.Toolkit.WidgetPanel", "fields": { "depth": {{d}} } }""" : string.Empty;
        string child = childDepth is { } c
            ? $$""", "children": [ { "name": "Inner", "components": [ { "type": "Glix.Toolkit.WidgetPanel", "fields": { "depth": {{c}} } } ] } ]"""
            : string.Empty;
        Lua.DoString($$"""
            {{name}} = {}
            for _, m in ipairs({ 'OnInit', 'Start', 'OnShow', 'OnHide', 'OnRefresh', 'Destroy' }) do
              {{name}}[m] = function() rec('{{name}}.' .. m) end
            end
            """, "layer");
        return Template(name, $$"""{ "glixTree": 1, "objects": [ { "name": "{{name}}", "components": [ {{panel}} ]{{child}} } ] }""");
    }

    /// <summary>The recorded calls since the last read, joined by commas; the record is cleared.</summary>
    public string Calls()
    {
        var text = (string)Lua.DoString("local t = table.concat(calls, ',') calls = {} return t", "calls")![0]!;
        return text;
    }

    public string[] LinesWith(string text) => _game.LinesWith(text);

    /// <summary>A press and a release at a screen point, a frame each.</summary>
    public void Tap(float x, float y)
    {
        Host.Input.PointerDown(x, y);
        Host.Step();
        Host.Input.PointerUp();
        Host.Step();
    }

    /// <summary>Opens a layer and steps until its template arrived; answers the layer.</summary>
    public SceneObject Open(string path, bool isPop = false)
    {
        SceneObject? got = null;
        UI.CreateLayer(path, isPop, o => got = o);
        for (int i = 0; i < 10 && got is null; i++)
            Host.Step();
        return got ?? throw new InvalidOperationException("the layer " + path + " did not open within 10 frames");
    }

    public void Dispose()
    {
        _game.Dispose();
    }
}
