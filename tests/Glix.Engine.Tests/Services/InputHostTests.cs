namespace Glix.Engine.Tests.Services;

public sealed class InputHostTests
{
    [Fact]
    public void A_new_host_sees_what_is_held_at_its_first_frame_as_just_pressed()
    {
        using (var first = new HeadlessHost())
        {
            first.Input.PointerDown(5, 5);
            first.Input.PressKey(Key.Escape);
            first.Step();
        }

        using var second = new HeadlessHost();
        second.Input.PointerDown(5, 5);
        second.Input.PressKey(Key.Escape);
        second.Step();

        // Compared with the last host's final frame, both would look held since before: no press at all.
        Assert.Equal(TouchPhase.Began, InputState.GetTouch(0).Phase);
        Assert.True(InputState.GetKeyDown(Key.Escape));
    }

    [Fact]
    public void The_accelerometer_reads_zero_until_the_input_back_end_reports_a_tilt()
    {
        using var host = new HeadlessHost();
        host.Step();
        Assert.Equal(System.Numerics.Vector3.Zero, InputState.Acceleration);

        host.Input.Acceleration = new System.Numerics.Vector3(0.25f, -1, 0);
        // Input is read at the start of a frame: the new tilt shows from the next one.
        Assert.Equal(System.Numerics.Vector3.Zero, InputState.Acceleration);
        host.Step();
        Assert.Equal(new System.Numerics.Vector3(0.25f, -1, 0), InputState.Acceleration);
    }
}
