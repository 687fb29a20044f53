using Glix.Engine;
using Glix.Toolkit;

/// <summary>Fills the sprite of its object from empty to full over <see cref="Duration"/> after <see cref="Delay"/>, each time it is enabled.</summary>
public class TweenRadial : Behaviour
{
    public SpriteWidget? mSprite;

    public float Delay;

    public float Duration;

    public float delayCount;

    public float durationCount;

    protected override void OnCreate()
    {
        mSprite = GetComponent<SpriteWidget>();
        delayCount = Delay;
        durationCount = 0;
    }

    protected override void OnEnable()
    {
        if (Exists(mSprite))
            mSprite!.fillAmount = 0;
        delayCount = Delay;
        durationCount = 0;
    }

    protected override void OnUpdate()
    {
        float dt = FrameTime.Delta;
        if (delayCount > 0)
        {
            delayCount -= dt;
            return;
        }
        if (!Exists(mSprite))
            return;
        if (durationCount <= Duration)
        {
            // A zero duration is full at once rather than 0/0.
            mSprite!.fillAmount = Duration > 0 ? durationCount / Duration : 1;
            durationCount += dt;
        }
        else
        {
            mSprite!.fillAmount = 1;
        }
    }
}
