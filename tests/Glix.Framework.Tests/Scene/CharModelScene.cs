using System.Numerics;
using System.Text;
using Glix.Engine;
using Glix.Engine.Character2D;
using Glix.Framework.Tests.UI;

namespace Glix.Framework.Tests.Scene;

/// <summary>
/// A game with 2D character models: the UI game (editor mode, recording Lua <c>rec</c>), a main camera of a
/// 400 × 400 screen that shows world x and y from -2 to 2 (100 pixels a unit, the origin at pixel 200, 200),
/// the kit started, and a small model "girl" written into the project: a 200 × 300 canvas, a body rectangle
/// over its lower half (hit area "body") and a head over the upper middle reaching 20 units into the body (hit area "head"), one parameter
/// P_X (-10..10) that moves the root deformer, and motions "idle" (looping), "tap" (0.5 s, no fades),
/// "long" (10 s), "missing" (no such file), "shake" (as tap), "voiced" (with a sound) and "again" (two 0.5 s entries); expressions
/// "smile" (adds 2 to P_X) and "cry" (adds -2), each fading out over 0.2 s.
/// </summary>
public sealed class CharModelScene : IDisposable
{
    public const string Description = "Moc/girl/girl.desc.json";

    public const string Model = """
        { "canvas": { "width": 200, "height": 300 },
          "parameters": [ { "id": "P_X", "min": -10, "max": 10 }, { "id": "PARAM_ANGLE_Y", "min": -30, "max": 30 } ],
          "parts": [ { "id": "PARTS_ALL" } ],
          "deformers": [ { "id": "ROOT", "params": ["P_X"], "keys": [[-10, 10]], "forms": [ { "x": 90, "y": 150 }, { "x": 110, "y": 150 } ] } ],
          "drawables": [
            { "id": "D_BODY", "deformer": "ROOT", "part": "PARTS_ALL", "texture": 0, "order": 1, "rect": [-100, 0, 200, 150] },
            { "id": "D_HEAD", "deformer": "ROOT", "part": "PARTS_ALL", "texture": 1, "order": 2, "rect": [-50, -150, 100, 170] } ] }
        """;

    private readonly UIGame _game;

    public CharModelScene()
    {
        CharModelStatic.ResetForTests();
        _game = new UIGame(screenWidth: 400, screenHeight: 400);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        MainCamera = cam.AddComponent<Camera>();
        MainCamera.OrthographicSize = 2;
        CharModelStatic.Init();
        WriteGirl();
    }

    public HeadlessHost Host => _game.Host;

    public LuaScriptMgr Lua => _game.Lua;

    public Camera MainCamera { get; }

    /// <summary>The recorded Lua calls since the last read, joined by commas.</summary>
    public string Calls() => _game.Calls();

    public string[] LinesWith(string text) => _game.LinesWith(text);

    /// <summary>Writes a file of the model folder "k9/Rig2D/{relative}".</summary>
    public void File(string relative, string text)
    {
        string path = Path.Combine(_game.ProjectRoot, "k9", "Rig2D", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    /// <summary>Copies a file into the project at <paramref name="relative"/>.</summary>
    public void Copy(string source, string relative)
    {
        string path = Path.Combine(_game.ProjectRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.Copy(source, path, overwrite: true);
    }

    public void Picture(string relative, Color32 color)
    {
        string path = Path.Combine(_game.ProjectRoot, "k9", "Rig2D", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var t = new Texture2D(4, 4);
        t.SetPixels([.. Enumerable.Repeat(color, 16)]);
        System.IO.File.WriteAllBytes(path, t.EncodeToPNG());
    }

    private void WriteGirl()
    {
        File("Moc/girl/girl.desc.json", """
            { "model": "girl.model.json", "textures": ["body.png", "head.png"],
              "motions": {
                "idle": [ { "file": "mtn/idle.json" } ],
                "tap": [ { "file": "mtn/tap.json", "fade_in": 0, "fade_out": 0 } ],
                "long": [ { "file": "mtn/long.json", "fade_in": 0, "fade_out": 0 } ],
                "missing": [ { "file": "mtn/nope.json" } ],
                "shake": [ { "file": "mtn/tap.json", "fade_in": 0, "fade_out": 0 } ],
                "voiced": [ { "file": "mtn/tap.json", "sound": "sounds\\girl\\hello.ogg" } ],
                "again": [ { "file": "mtn/tap.json", "fade_in": 0, "fade_out": 0 }, { "file": "mtn/tap.json", "fade_in": 0, "fade_out": 0 } ] },
              "expressions": [ { "name": "smile", "file": "exp/smile.json" }, { "name": "cry", "file": "exp/cry.json" } ],
              "hit_areas": [ { "name": "head", "id": "D_HEAD" }, { "name": "body", "id": "D_BODY" } ] }
            """);
        File("Moc/girl/girl.model.json", Model);
        File("Moc/girl/mtn/idle.json", """{ "loop": true, "duration": 1, "curves": [ { "id": "P_X", "keys": [[0, 0], [1, 0]] } ] }""");
        File("Moc/girl/mtn/tap.json", """{ "duration": 0.5, "curves": [ { "id": "P_X", "keys": [[0, 10], [0.5, 10]] } ] }""");
        File("Moc/girl/mtn/long.json", """{ "duration": 10, "curves": [ { "id": "P_X", "keys": [[0, -10]] } ] }""");
        File("Moc/girl/exp/smile.json", """{ "fadeIn": 0, "fadeOut": 0.2, "params": [ { "id": "P_X", "value": 2 } ] }""");
        File("Moc/girl/exp/cry.json", """{ "fadeIn": 0, "fadeOut": 0.2, "params": [ { "id": "P_X", "value": -2 } ] }""");
        Picture("Moc/girl/body.png", new Color32(0, 0, 255, 255));
        Picture("Moc/girl/head.png", new Color32(255, 0, 0, 255));
    }

    /// <summary>
    /// A model object: "{name}" at <paramref name="position"/> with the child "model" turned to face the camera,
    /// carrying a <paramref name="size"/> quad, a voice source and the proxy. Its description is recorded
    /// under the template name unless <paramref name="record"/> is false. It loads in the next frame.
    /// </summary>
    /// <summary>
    /// A model object under "name(Clone)", its quad size × size: the kit's quad, or with
    /// <paramref name="meshQuad"/> a mesh filter holding a quad mesh.
    /// </summary>
    public CharModelProxy Add(string name = "girl", Vector3 position = default, float size = 2, bool record = true, bool meshQuad = false)
    {
        if (record)
            CharModelStatic.setJsonPath(name, Description);
        var root = new SceneObject(name + "(Clone)");
        root.Transform.Position = position;
        var model = new SceneObject("model");
        model.Transform.SetParent(root.Transform, false);
        model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        if (meshQuad)
        {
            model.AddComponent<MeshFilter>().SharedMesh = Mesh.Quad(size);
        }
        else
        {
            var quad = model.AddComponent<Rig2DQuad>();
            quad.Width = size;
            quad.Depth = size;
        }
        model.AddComponent<AudioSource>();
        return model.AddComponent<CharModelProxy>();
    }

    public void Dispose()
    {
        _game.Dispose();
        CharModelStatic.ResetForTests();
    }
}
