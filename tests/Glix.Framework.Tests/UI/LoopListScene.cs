using System.Numerics;
using Glix.Engine;
using Glix.Toolkit;

namespace Glix.Framework.Tests.UI;

/// <summary>
/// A recycling list in a layer of the UI game (750 × 1334, one UI unit per screen pixel, the screen's middle at
/// UI (0, 0)): the layer "ListLayer" under the UI parent, a scroll view's soft-clipping panel 300 × 450 whose
/// region runs from y 45 (the first item's top) down to −405, the content parent under it, and an item template of a white 280 × 90
/// box with a collider that relays drags to the scroll view. Cells are 100 high; entries are "e0", "e1", ….
/// </summary>
public sealed class LoopListScene : IDisposable
{
    public LoopListScene(UIGame? game = null)
    {
        Game = game ?? new UIGame();
        Layer = new SceneObject("ListLayer");
        Layer.Transform.SetParent(Game.Gui, false);
        Texture = new Texture2D(4, 4);
        var white = new Color32[16];
        Array.Fill(white, new Color32(255, 255, 255, 255));
        Texture.SetPixels(white);
        Texture.Apply();
        ItemTemplate = Item("item", 280, 90);
        HeadTemplate = Item("head", 280, 80);
    }

    public UIGame Game { get; }

    public HeadlessHost Host => Game.Host;

    public SceneObject Layer { get; }

    public Texture2D Texture { get; }

    public SceneObject ItemTemplate { get; }

    public SceneObject HeadTemplate { get; }

    public WidgetPanel Panel { get; private set; } = null!;

    public ScrollArea View { get; private set; } = null!;

    public SceneObject Content { get; private set; } = null!;

    public static string[] Entries(int n) => [.. Enumerable.Range(0, n).Select(i => "e" + i)];

    /// <summary>An inactive template: a white box widget of that size with a collider and a drag relay.</summary>
    public SceneObject Item(string name, int width, int height)
    {
        var template = new SceneObject(name);
        template.Transform.SetParent(Layer.Transform, false);
        template.SetActive(false);
        var w = template.AddComponent<TextureWidget>();
        w.texture = Texture;
        w.SetDimensions(width, height);
        template.AddComponent<BoxCollider>().Size = new Vector3(width, height, 0);
        template.AddComponent<ScrollDragRelay>();
        return template;
    }

    /// <summary>
    /// The list, created as a template would make it: its fields set by <paramref name="setup"/> before its object
    /// becomes active. Items get their names from an item callback unless <paramref name="named"/> is off.
    /// </summary>
    public UILoopScrollView List(Action<UILoopScrollView>? setup = null, ScrollDragEffect effect = ScrollDragEffect.None, float height = 450, bool named = true)
    {
        var go = new SceneObject("panel");
        go.Transform.SetParent(Layer.Transform, false);
        go.SetActive(false);
        Panel = go.AddComponent<WidgetPanel>();
        Panel.clipping = PanelClipping.SoftClip;
        Panel.clipSoftness = Vector2.Zero;
        Panel.baseClipRegion = new Vector4(0, 45 - height / 2, 300, height);
        View = go.AddComponent<ScrollArea>();
        View.dragEffect = effect;
        Content = new SceneObject("content");
        Content.Transform.SetParent(go.Transform, false);
        var list = go.AddComponent<UILoopScrollView>();
        list.itemTemplate = ItemTemplate;
        list.headTemplate = HeadTemplate;
        list.scrollView = View;
        list.itemParent = Content;
        list.cellWidth = 300;
        list.cellHeight = 100;
        if (named)
            list.OnItemInit = (_, _) => { };
        setup?.Invoke(list);
        go.SetActive(true);
        return list;
    }

    /// <summary>The names of the live items, in list order.</summary>
    public static string Names(UILoopScrollView list) => string.Join(",", list.itemList.Select(i => i.obj!.Name));

    /// <summary>The names of the active items under the content parent, in list order by data index.</summary>
    public string ActiveNames()
    {
        var names = new List<(float Y, string Name)>();
        for (int i = 0; i < Content.Transform.ChildCount; i++)
        {
            var t = Content.Transform.GetChild(i);
            if (t.SceneObject.ActiveSelf)
                names.Add((-t.LocalPosition.Y, t.SceneObject.Name));
        }
        return string.Join(",", names.OrderBy(n => n.Y).Select(n => n.Name));
    }

    public void Dispose() => Game.Dispose();
}
