/*
 * Drives a toggle and a confirm control with simulated pointer input and checks their state,
 * events and sprite colour. Control builds an object with a collider and a sprite under the
 * control being tested, and Press plays one pointer gesture through the host that the base class
 * supplies. Input takes effect when the host steps, so results are read after a step.
 */
using System.Numerics;
using Glix.Engine.Tests.Rendering;

namespace Glix.Engine.Tests.Core;

/// <summary>The engine's own toggle and confirm control: clicks through a camera onto their colliders, events and colours.</summary>
public sealed class EngineControlsTests : RenderScene
{
    private T Control<T>() where T : Behaviour, new()
    {
        var o = new SceneObject("control");
        o.Transform.Position = new Vector3(20, 20, 0);
        // Centred on (20, 20), the box reaches from 15 to 25 on both axes: (21, 22) is inside and
        // (40, 40) is outside.
        o.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 0);
        o.AddComponent<SpriteRenderer>().Texture = Solid(Red);
        // Added last, so the collider and sprite already exist when the control is created.
        return o.AddComponent<T>();
    }

    private void Press(float x, float y, float upX, float upY)
    {
        Host.Input.PointerDown(x, y);
        // Down, move and up get a frame each, so the control sees the pointer's new place before
        // the release.
        Host.Step();
        Host.Input.PointerMove(upX, upY);
        Host.Step();
        Host.Input.PointerUp();
        Host.Step();
    }

    [Theory]
    [InlineData(20, 20, 21, 22, true)]   // pressed and released on the control
    [InlineData(40, 40, 20, 20, false)]  // pressed elsewhere, released on it
    [InlineData(20, 20, 40, 40, false)]  // pressed on it, dragged off before the release
    public void A_click_is_a_press_and_a_release_on_the_control(float x, float y, float upX, float upY, bool clicked)
    {
        var toggle = Control<Toggle>();
        var changes = new List<bool>();
        toggle.onValueChanged += changes.Add;

        Press(x, y, upX, upY);

        Assert.Equal(clicked, toggle.isOn);
        Assert.Equal(clicked ? [true] : [], changes);
        Assert.Equal(clicked ? toggle.OnColor : toggle.OffColor, toggle.SceneObject.GetComponent<SpriteRenderer>()!.Color);
    }

    [Fact]
    public void Showing_a_value_raises_nothing_and_an_inactive_confirm_control_ignores_clicks()
    {
        var toggle = Control<Toggle>();
        int raised = 0;
        toggle.onValueChanged += _ => raised++;
        toggle.SetIsOnWithoutNotify(true);
        // The value is already true, so assigning it again is no change and raises no event.
        toggle.isOn = true;
        Assert.Equal(0, raised);
        Assert.Equal(toggle.OnColor, toggle.SceneObject.GetComponent<SpriteRenderer>()!.Color);
        // Both controls sit at the same place; the toggle is switched off so the click below
        // concerns the confirm control alone.
        toggle.SceneObject.SetActive(false);

        var confirm = Control<ConfirmButton>();
        int clicks = 0;
        confirm.onClick += () => clicks++;
        Press(20, 20, 20, 20);
        Assert.Equal(1, clicks);
        confirm.SceneObject.SetActive(false);
        // Called directly, without the pointer, so the refusal must come from Click itself and not
        // from the hit test.
        confirm.Click();
        Assert.Equal(1, clicks);
    }
}
