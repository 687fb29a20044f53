using System.Numerics;
using Glix.Engine;
using Glix.Toolkit;

/// <summary>Plays its clip once through the toolkit's interface sound when its object is clicked.</summary>
public class PlaySoundEx : Behaviour
{
    public AudioClip? audioClip;

    /// <summary>The pointer click on this object (the UI camera's "OnClick" message).</summary>
    public void OnClick() => OnPointerClick();

    public void OnPointerClick() => UITools.PlaySound(audioClip, 1);
}

/// <summary>Keeps the position tween on its object at the place the progress bar's value says (0 start, 1 end).</summary>
public class ProgressController : Behaviour
{
    public UIValueSlider? slider;
    public PositionTween? tweenPosition;

    protected override void OnCreate() => tweenPosition = GetComponent<PositionTween>();

    protected override void OnUpdate()
    {
        EngineLog.Info("Update");
        if (Exists(slider) && Exists(tweenPosition))
            tweenPosition!.Sample(slider!.Value, false);
    }
}
