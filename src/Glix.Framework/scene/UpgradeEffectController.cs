using System.Collections;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Toolkit;

/// <summary>
/// The card-upgrade sequence: the stars one by one, a light, a sweep, then a click on the background hides it all.
/// </summary>
public class UpgradeEffectController : Behaviour
{
    public SceneObject?[] stars = [];
    public SceneObject? Light;
    public SceneObject? UV;
    public SceneObject? BG;
    public SceneObject? CardCon;
    public int cardNum;
    public bool finished;

    /// <summary>Shows the background and plays the sequence for <paramref name="CardNum"/> stars.</summary>
    public void Play(int CardNum)
    {
        cardNum = CardNum;
        finished = false;
        SetActive(BG, true);
        StartRoutine(Sequence());
    }

    /// <summary>Shows star <paramref name="index"/>; answers the pause after a star.</summary>
    public float PlayStar(int index)
    {
        if (index >= 0 && index < stars.Length)
            SetActive(stars[index], true);
        return 0.4f;
    }

    private IEnumerator Sequence()
    {
        Debugger.Log("Start Play");
        int shown = cardNum;
        if (cardNum > stars.Length)
        {
            // More cards than stars: the stars there are, and the rest of the sequence as usual.
            Debugger.LogWarning("UpgradeEffectController: " + cardNum + " cards but only " + stars.Length + " stars");
            shown = stars.Length;
        }
        for (int i = 0; i < shown; i++)
        {
            Debugger.Log(cardNum + "stars in all");
            Debugger.Log("playing the" + i + "st star");
            SetActive(stars[i], true);
            yield return Wait.Seconds(0.4f);
        }
        yield return Wait.Seconds(0.5f);
        SetActive(Light, true);
        yield return Wait.Seconds(1.7f);
        SetActive(Light, false);
        SetActive(UV, true);
        yield return Wait.Seconds(1.45f);
        SetActive(UV, false);
        foreach (var s in stars)
            SetActive(s, false);
        finished = true;
        if (Exists(BG))
            UIListener.Get(BG!).onClick = _ =>
            {
                if (!finished)
                    return;
                SetActive(BG, false);
                SetActive(CardCon, false);
                finished = false;
            };
    }

    private static void SetActive(SceneObject? o, bool on)
    {
        if (Exists(o))
            o!.SetActive(on);
    }
}
