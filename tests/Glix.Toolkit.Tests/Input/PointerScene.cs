using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit.Tests.Input;

/// <summary>Writes every pointer notice its object receives.</summary>
public sealed class PointerLog : Behaviour
{
    public List<string> Notices { get; } = [];

    public void OnPress(bool down) => Notices.Add(down ? "press" : "release");

    public void OnClick() => Notices.Add("click");

    public void OnDrag(Vector2 delta) => Notices.Add(FormattableString.Invariant($"drag({delta.X},{delta.Y})"));

    public void OnDrop(SceneObject dropped) => Notices.Add("drop:" + dropped.Name);
}

/// <summary>A depth for the hit test, as widgets answer it.</summary>
public sealed class FixedDepth : Behaviour, IUIDepth
{
    public int Depth;

    public int RaycastDepth => Depth;
}

/// <summary>
/// A headless host at 10 frames a second with a 200 × 100 screen and a UI camera on which one world unit
/// is one screen pixel, world (x, y) on pixel (x, y); boxes are flat colliders placed in pixels.
/// </summary>
public abstract class PointerScene : IDisposable
{
    protected PointerScene()
    {
        Host = new HeadlessHost(HeadlessHost.TempOptions() with { ScreenWidth = 200, ScreenHeight = 100 }, new FixedStepClock(0.1));
        var cam = new SceneObject("UICamera");
        Camera = cam.AddComponent<Camera>();
        Camera.OrthographicSize = 50;
        cam.Transform.Position = new Vector3(100, 50, -10);
        UICamera = cam.AddComponent<UIInputCamera>();
    }

    protected HeadlessHost Host { get; }

    protected Camera Camera { get; }

    protected UIInputCamera UICamera { get; }

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A box object centred on (x, y, z), w × h pixels, that logs its notices.</summary>
    protected static SceneObject Box(string name, float x, float y, float w = 20, float h = 20, float z = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, y, z);
        o.AddComponent<BoxCollider>().Size = new Vector3(w, h, 0);
        o.AddComponent<PointerLog>();
        return o;
    }

    protected static List<string> Log(SceneObject o) => o.GetComponent<PointerLog>()!.Notices;

    protected void Down(float x, float y)
    {
        Host.Input.PointerDown(x, y);
        Host.Step();
    }

    protected void Move(float x, float y)
    {
        Host.Input.PointerMove(x, y);
        Host.Step();
    }

    protected void Up()
    {
        Host.Input.PointerUp();
        Host.Step();
    }

    /// <summary>Down and up at one point: two frames.</summary>
    protected void Tap(float x, float y)
    {
        Down(x, y);
        Up();
    }
}
