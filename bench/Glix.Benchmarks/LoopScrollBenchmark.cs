using System.Numerics;
using BenchmarkDotNet.Attributes;
using Glix.Engine;
using Glix.Toolkit;

namespace Glix.Benchmarks;

/// <summary>
/// A headless frame of a loop scroll view over 10,000 entries scrolled through at 25 units a frame (cells 100 high,
/// so an item is recycled and its label set by the item callback every fourth frame), beside a static list of the
/// same 11 visible items (a 280 × 90 box and a label each) whose content moves by the same 25 units a frame, back
/// and forth over one cell. Goal: the loop list's frame costs at most 1.3x the static one (the Ratio column).
/// The third row recycles without touching the labels, to show how much of the difference is label layout.
/// Run with: dotnet run -c Release --project bench/Glix.Benchmarks -- --filter '*LoopScroll*' --job short
/// </summary>
[MemoryDiagnoser]
public class LoopScrollBenchmark
{
    private const int Entries = 10_000;
    private const float Cell = 100;
    private const float Speed = 25;
    private const float ViewHeight = 1000;

    private HeadlessHost _host = null!;
    private ScrollArea _view = null!;
    private float _position;
    private float _direction = 1;
    private float _end;

    [GlobalSetup(Target = nameof(StaticList))]
    public void SetupStatic() => Setup(loop: false);

    [GlobalSetup(Target = nameof(LoopList))]
    public void SetupLoop() => Setup(loop: true);

    [GlobalSetup(Target = nameof(LoopListLabelsLeft))]
    public void SetupLoopLabelsLeft() => Setup(loop: true, setLabels: false);

    private void Setup(bool loop, bool setLabels = true)
    {
        // No camera: the frame is the engine's and the toolkit's work (recycling, label layout, geometry, draw
        // calls), not the headless back-end filling pixels, which would be the same for both and drown the difference.
        _host = new HeadlessHost(HeadlessHost.TempOptions() with { ScreenWidth = 320, ScreenHeight = 1040 });
        var texture = new Texture2D(4, 4);
        var pixels = new Color32[16];
        Array.Fill(pixels, new Color32(40, 90, 160, 255));
        texture.SetPixels(pixels);
        texture.Apply();
        var font = new SceneObject("font").AddComponent<LabelFont>();

        var template = new SceneObject("item");
        template.SetActive(false);
        var box = template.AddComponent<TextureWidget>();
        box.texture = texture;
        box.SetDimensions(280, 90);
        var labelObject = new SceneObject("label");
        labelObject.Transform.SetParent(template.Transform, false);
        var label = labelObject.AddComponent<TextLabel>();
        label.font = font;
        label.fontSize = 24;
        label.width = 260;
        label.depth = 1;

        var texts = new string[Entries];
        for (int i = 0; i < Entries; i++)
            texts[i] = "Entry number " + i;

        var go = new SceneObject("panel");
        go.SetActive(false);
        var panel = go.AddComponent<WidgetPanel>();
        panel.clipping = PanelClipping.SoftClip;
        panel.clipSoftness = Vector2.Zero;
        panel.baseClipRegion = new Vector4(0, 45 - ViewHeight / 2, 300, ViewHeight);
        _view = go.AddComponent<ScrollArea>();
        _view.dragEffect = ScrollDragEffect.None;
        var content = new SceneObject("content");
        content.Transform.SetParent(go.Transform, false);
        if (loop)
        {
            var list = go.AddComponent<UILoopScrollView>();
            list.itemTemplate = template;
            list.scrollView = _view;
            list.itemParent = content;
            list.cellWidth = 300;
            list.cellHeight = Cell;
            var labels = new Dictionary<SceneObject, TextLabel>();
            list.OnItemInit = (item, index) =>
            {
                if (!setLabels)
                    return;
                if (!labels.TryGetValue(item, out var l))
                    labels[item] = l = item.GetComponentInChildren<TextLabel>()!;
                l.text = texts[index];
            };
            go.SetActive(true);
            list.Init(texts);
            if (list.itemList.Count != 11)
                throw new InvalidOperationException("the list made " + list.itemList.Count + " items");
            _end = Entries * Cell - ViewHeight;
        }
        else
        {
            go.SetActive(true);
            for (int i = 0; i < 11; i++)
            {
                var item = EngineObject.Instantiate(template, content.Transform);
                item.Transform.LocalPosition = new Vector3(0, -Cell * i, 0);
                item.GetComponentInChildren<TextLabel>(true)!.text = texts[i];
                item.SetActive(true);
            }
            _end = Cell;
        }
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void StaticList() => Frame();

    [Benchmark]
    public void LoopList() => Frame();

    /// <summary>The loop list with a callback that leaves the labels as they are: what the recycling alone costs.</summary>
    [Benchmark]
    public void LoopListLabelsLeft() => Frame();

    // Moves the content by the speed, turning round at either end of its range.
    private void Frame()
    {
        float next = _position + _direction * Speed;
        if (next > _end || next < 0)
        {
            _direction = -_direction;
            next = _position + _direction * Speed;
        }
        _view.MoveRelative(new Vector3(0, next - _position, 0));
        _position = next;
        _host.Step();
    }
}
