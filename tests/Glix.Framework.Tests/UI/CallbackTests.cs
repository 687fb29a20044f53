/*
 * Checks the framework's callback delegates from both sides, as C# lambdas and as Lua functions
 * assigned to the holder's fields, and then the helpers that build on callbacks, tweens and loaded
 * fonts. The game fixture supplies the Lua state, the managers and the host, and its record of
 * calls shows what Lua received. Helpers that change static hooks or counted assets are followed
 * through to their restored or released state.
 */
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Toolkit;

namespace Glix.Framework.Tests.UI;

/// <summary>One field of every callback type, for Lua to fill in.</summary>
public sealed class CallbackHolder
{
    /// <summary>
    /// The field names are inserted into the Lua chunk of the test below, so a renamed field must
    /// also change in its inline data and its switch.
    /// </summary>
    public Callback? plain;
    public CallbackInt? number;
    public CallbackFloat? single;
    public CallbackAsset? asset;
    public CallbackObject? obj;
    public CallbackTex2D? tex;
    public CallbackBytes? bytes;
    public CallbackString? text;
}

/// <summary>The callback types with Lua targets, and the helpers built on the message box, tweens and fonts.</summary>
public sealed class CallbackTests : IDisposable
{
    private readonly UIGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_callback_with_two_targets_calls_both_in_order_with_the_same_value()
    {
        var got = new List<string>();
        // Starts as null because += on a null delegate is allowed and gives the first target
        // alone.
        CallbackInt? cb = null;
        cb += v => got.Add("a" + v);
        cb += v => got.Add("b" + v);

        cb(7);

        Assert.Equal(["a7", "b7"], got);
    }

    /// <summary>
    /// The expected text is what show makes of the argument: nothing for the callback without one,
    /// the name for engine objects, the length for bytes and the plain value otherwise.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain:")]
    [InlineData("number", "number:3")]
    [InlineData("single", "single:1.5")]
    [InlineData("asset", "asset:tex")]
    [InlineData("obj", "obj:Box")]
    [InlineData("tex", "tex:tex")]
    [InlineData("bytes", "bytes:2")]
    [InlineData("text", "text:json")]
    public void A_Lua_function_serves_as_each_callback_type_and_combines_with_another(string field, string record)
    {
        var holder = new CallbackHolder();
        _game.Lua.Set("holder", holder);
        // Two braces mark an inserted value here, so Lua's own single braces could stand in the
        // text unescaped. The second assignment reads the field back and adds to it, which tests
        // combining delegates from Lua.
        _game.Lua.DoString($$"""
            local function show(x)
              if x == nil then return '' end
              -- Bytes reach a Lua callback as the managed array.
              if type(x) == 'userdata' and holder.bytes ~= nil and x.GetType ~= nil and x:GetType().Name == 'Byte[]' then return tostring(x.Length) end
              if type(x) == 'userdata' and x.Name ~= nil then return x.Name end
              return tostring(x)
            end
            holder.{{field}} = function(x) rec('{{field}}:' .. show(x)) end
            holder.{{field}} = holder.{{field}} + function() rec('second') end
            """, "chunk");
        var texture = new Texture2D(1, 1) { Name = "tex" };

        // Each delegate is called from C# with its own argument type, so the value makes the real
        // crossing into Lua.
        switch (field)
        {
            case "plain": holder.plain!(); break;
            case "number": holder.number!(3); break;
            case "single": holder.single!(1.5f); break;
            case "asset": holder.asset!(texture); break;
            case "obj": holder.obj!(new SceneObject("Box")); break;
            case "tex": holder.tex!(texture); break;
            case "bytes": holder.bytes!([1, 2]); break;
            default: holder.text!("json"); break;
        }

        Assert.Equal(record + ",second", _game.Calls());
    }

    [Fact]
    public void ConfirmReload_reloads_whichever_button_was_pressed()
    {
        int reloads = 0;
        // The hook is static, so the earlier one is kept and put back even when an assertion
        // fails.
        var previous = Com.Tarsk.Framework.CoreHooks.ReloadGameManager;
        Com.Tarsk.Framework.CoreHooks.ReloadGameManager = () => reloads++;
        try
        {
            var box = new SceneObject("Box").AddComponent<MsgBox>();
            Util.ConfirmReload(box, "reload?");
            // The box's callback is called directly with both button values; a reload for each
            // gives 2.
            box.callback!(0);
            box.callback!(1);
            Assert.Equal(2, reloads);
        }
        finally
        {
            Com.Tarsk.Framework.CoreHooks.ReloadGameManager = previous;
        }
    }

    [Fact]
    public void ResetTweenGroup_resets_every_tween_on_the_object_itself_only()
    {
        var go = new SceneObject("Tweens");
        var a = go.AddComponent<AlphaTween>();
        var b = go.AddComponent<PositionTween>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(go.Transform, false);
        var c = child.AddComponent<AlphaTween>();
        foreach (var t in new UITween[] { a, b, c })
        {
            t.duration = 0.1f;
            t.PlayForward();
        }
        // Ten frames outlast the 0.1 second tweens, so all three stand at their end before the
        // reset. The child's factor of 1 below confirms it.
        _game.Host.Step(10);

        Util.ResetTweenGroup(go.Transform, 99);

        Assert.Equal(0, a.Factor);
        Assert.Equal(0, b.Factor);
        Assert.Equal(1, c.Factor);
    }

    [Fact]
    public void LoadFont_answers_the_font_component_of_the_font_template_and_UnloadFont_releases_it()
    {
        // The font name "Main" is resolved to this path under the project root, so the template
        // has to be written there before the first load.
        string file = Path.Combine(_game.ProjectRoot, "common", "Fonts", "Main.prefab");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, """
            { "glixTree": 1, "objects": [ { "name": "Main", "components": [ { "type": "Glix.Toolkit.LabelFont", "fields": { "defaultSize": 22 } } ] } ] }
            """);
        var res = _game.Manager.GetComponent<ResManager>()!;
        var bundles = _game.Manager.GetComponent<BundleManager>()!;

        var font = res.LoadFont("Main");
        // The second load returns the same font but counts as another use, so two unloads are
        // needed before it goes.
        var again = res.LoadFont("Main");

        Assert.NotNull(font);
        Assert.Same(font, again);
        Assert.Equal(22, font.defaultSize);
        Assert.Null(res.LoadFont("Missing"));
        res.UnloadFont("Main");
        // One use is left after the first unload, so the font must still exist.
        Assert.True(EngineObject.Exists(font));
        res.UnloadFont("Main");
        // Lets a frame pass after the last unload before checking that the font is gone.
        _game.Host.Step();
        Assert.False(EngineObject.Exists(font));
        // The count is kept under the lower-case path. A missing entry reads as 0, so the check
        // accepts both a removed entry and one counted down to zero.
        Assert.False(bundles.assetRef.GetValueOrDefault("common/fonts/main.prefab") > 0);
    }
}
