/*
 * Checks which parts of a component survive EngineObject.Instantiate: plain settings are carried
 * over, while handlers and notice lists start empty, so that a click on the copy does not run the
 * original's code.
 */
using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit.Tests;

public sealed class CloneTests : IDisposable
{
    private readonly HeadlessHost _host = new(step: 0.1);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_clone_keeps_the_settings_but_gets_notice_lists_and_handlers_of_its_own()
    {
        var original = new SceneObject("btn");
        original.AddComponent<BoxCollider>().Size = new Vector3(30, 10, 0);
        var button = original.AddComponent<UIPushButton>();
        button.clickInterval = 2;
        button.click = _ => { };
        // Both kinds of listener are filled, the single delegate and the list, because the clone
        // has to drop each of them.
        button.ClickNotices.Add(() => { });
        var tween = original.AddComponent<AlphaTween>();
        tween.to = 0.25f;
        tween.group = 3;
        tween.Curve = FloatCurve.Linear(0, 1);
        original.AddComponent<Animator>().Controller = AnimatorController.Parse("""{ "states": [ { "name": "a" } ] }""");

        var copy = EngineObject.Instantiate(original);

        Assert.Equal(new Vector3(30, 10, 0), copy.GetComponent<BoxCollider>()!.Size);
        var copiedButton = copy.GetComponent<UIPushButton>()!;
        Assert.Equal(2, copiedButton.clickInterval);
        Assert.Null(copiedButton.click);
        Assert.Equal(0, copiedButton.ClickNotices.Count);
        // An empty list is not enough: a shared one would pass a later registration on to the
        // other button.
        Assert.NotSame(button.ClickNotices, copiedButton.ClickNotices);
        var copiedTween = copy.GetComponent<AlphaTween>()!;
        Assert.Equal((0.25f, 3), (copiedTween.to, copiedTween.group));
        // The copied animator is read after a step, which gives it a frame to enter its first
        // state.
        _host.Step();
        Assert.Equal("a", copy.GetComponent<Animator>()!.CurrentStateName);
    }
}
