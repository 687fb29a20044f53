/*
 * Builds four panels of texture boxes, sliced and half-filled sprites and one label apiece, then
 * checks that running them in steady motion allocates no managed memory. A nested behaviour moves
 * 28 of the widgets and scrolls one panel from inside the frame loop, so the host's steps drive
 * both the motion and the redraw being measured. Log output is captured for the length of the
 * test, so that an error logged along the way fails it too.
 */
using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit.Tests;

/// <summary>
/// A UI that keeps doing the same thing each frame (widgets moving, a panel's clip scrolling, a label whose
/// text stays) must allocate nothing once warmed up.
/// </summary>
public sealed class SteadyFrameTests : IDisposable
{
    private readonly StringWriter _log = new();
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions() with { ScreenWidth = 160, ScreenHeight = 120 });

    public SteadyFrameTests() => EngineLog.Output = _log;

    public void Dispose()
    {
        // The host is disposed while the writer is still installed, so what it logs on shutdown
        // does not reach the console; the output is static and must be put back for later tests.
        _host.Dispose();
        EngineLog.Output = Console.Out;
    }

    [Fact]
    public void A_steady_frame_of_widgets_allocates_nothing()
    {
        Scene.PixelCamera(160, 120);
        var texture = Scene.Solid(new Color32(200, 100, 50, 255));
        var atlas = new SceneObject("atlas").AddComponent<SpriteAtlas>();
        atlas.texture = Scene.Solid(Color32.White, 16);
        atlas.spriteList.Add(new AtlasSprite { name = "s", width = 16, height = 16, borderLeft = 4, borderRight = 4, borderTop = 4, borderBottom = 4 });
        var font = new SceneObject("font").AddComponent<LabelFont>();
        var moving = new List<Widget>();
        for (int p = 0; p < 4; p++)
        {
            var panel = Scene.Panel("panel" + p, p);
            if (p % 2 == 1)
            {
                panel.clipping = PanelClipping.Clip;
                panel.baseClipRegion = new Vector4(80, 60, 100, 80);
            }
            for (int i = 0; i < 30; i++)
            {
                var box = Scene.Box(panel, texture, new Vector2(i * 5 % 150, i * 7 % 110), 8, 8, i % 3);
                if (i % 5 == 0)
                    moving.Add(box);
                var go = new SceneObject("sprite");
                go.Transform.SetParent(panel.Transform, false);
                go.Transform.LocalPosition = new Vector3(i * 3 % 150, i * 11 % 110, 0);
                var sprite = go.AddComponent<SpriteWidget>();
                sprite.atlas = atlas;
                sprite.spriteName = "s";
                sprite.type = i % 2 == 0 ? SpriteDrawType.Sliced : SpriteDrawType.Filled;
                sprite.fillAmount = 0.5f;
                sprite.depth = 5;
            }
            var label = new SceneObject("label");
            label.Transform.SetParent(panel.Transform, false);
            var l = label.AddComponent<TextLabel>();
            l.font = font;
            l.overflowMethod = LabelOverflow.ResizeFreely;
            l.text = "Score 1234\\nLevel " + p;
            moving.Add(l);
        }
        var mover = new SceneObject("mover").AddComponent<Mover>();
        mover.Widgets = moving;
        mover.Panel = WidgetPanel.list[1];

        // Sixty frames are three full 20-frame cycles of the mover, so the measured frames only
        // revisit positions already seen. The counter covers this thread alone, and the difference
        // is taken before the assertions, which allocate themselves.
        _host.Step(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against a hollow pass: a scene that drew little or nothing would also allocate
        // nothing.
        Assert.True(_host.Renderer.DrawCalls > 200, $"{_host.Renderer.DrawCalls} quads drawn");
        Assert.Equal(360, mover.Frames);
        Assert.DoesNotContain("[E]", _log.ToString(), StringComparison.Ordinal);
    }

    private sealed class Mover : Behaviour
    {
        /// <summary>
        /// Kept as a concrete list because its foreach uses a struct enumerator; through an
        /// interface the enumerator could be boxed and break the zero count.
        /// </summary>
        public List<Widget> Widgets = [];
        public WidgetPanel? Panel;
        public int Frames;

        protected override void OnUpdate()
        {
            Frames++;
            // Frames 1 to 9 add 1, 10 to 19 subtract 1, 20 to 29 add again: the offset swings
            // between -1 and 9 and is back at 0 on frame 20, so nothing drifts away.
            float dx = Frames % 20 < 10 ? 1 : -1;
            foreach (var w in Widgets)
                w.Transform.LocalPosition += new Vector3(dx, 0, 0);
            // A scroll: the panel one way, its clip offset back.
            Panel!.Transform.LocalPosition += new Vector3(0, dx, 0);
            Panel.clipOffset -= new Vector2(0, dx);
        }
    }
}
