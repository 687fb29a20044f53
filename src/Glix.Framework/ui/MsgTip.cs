using System.Numerics;
using Glix.Engine;
using Glix.Toolkit;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// One floating tip: one child per tip type (label "lblMsg", background "sprBg", for icon tips a texture
/// "texIcon"); it fades out with its alpha tween while its position tween lifts it step by step.
/// </summary>
public class MsgTip : Behaviour
{
    /// <summary>One child per tip type; the type number is the index.</summary>
    public Transform[] tipObjs = [];

    /// <summary>The fade; when it finishes the tip disappears.</summary>
    public AlphaTween? alphaTween;

    /// <summary>The upward move.</summary>
    public PositionTween? posTween;

    /// <summary>The smallest background width in pixels.</summary>
    public int minWidth = 466;

    /// <summary>Added to the label's width for the background.</summary>
    public int labelWidthAdd = 84;

    /// <summary>The step height as a multiple of the background's height.</summary>
    public float interval = 1;

    /// <summary>The background of the shown type.</summary>
    public SpriteWidget? sprBg;

    /// <summary>Moves since the tip was popped.</summary>
    public int moveTimes;

    /// <summary>Told once when the current move ends.</summary>
    public Callback? moveFinished;

    /// <summary>Told once when the tip has faded out.</summary>
    public Callback? disappeared;

    /// <summary>Shows the tip with a text, a type and an optional icon; <paramref name="cb"/> is told when it has disappeared.</summary>
    public void PopMsg(string strMsg, int type, Texture2D? tex, Callback? cb)
    {
        moveTimes = 0;
        disappeared = cb;
        Transform.LocalPosition = Vector3.Zero;
        for (int i = 0; i < tipObjs.Length; i++)
        {
            if (tipObjs[i] is not null)
                tipObjs[i].SceneObject.SetActive(i == type);
        }
        SceneObject.SetActive(true);
        var child = type >= 0 && type < tipObjs.Length ? tipObjs[type] : null;
        if (child is not null)
        {
            var label = child.Find("lblMsg")?.SceneObject.GetComponent<TextLabel>();
            if (label is not null)
                label.text = strMsg;
            sprBg = child.Find("sprBg")?.SceneObject.GetComponent<SpriteWidget>();
            if (sprBg is not null)
                sprBg.width = Math.Max((label?.width ?? 0) + labelWidthAdd, minWidth);
            if (tex is not null)
            {
                var icon = child.Find("texIcon")?.SceneObject.GetComponent<TextureWidget>();
                if (icon is not null)
                    icon.texture = tex;
            }
        }
        if (alphaTween is not null)
        {
            alphaTween.ResetToBeginning();
            alphaTween.SetOnFinished(OnDisappeared);
            alphaTween.PlayForward();
        }
        MoveUp(null);
    }

    /// <summary>Moves one step up; <paramref name="cb"/> is told when the move ends or the tip disappears, whichever comes first.</summary>
    public void MoveUp(Callback? cb)
    {
        moveFinished = cb;
        int k = moveTimes + 1;
        moveTimes = k;
        if (posTween is null)
            return;
        var p = Transform.LocalPosition;
        posTween.from = p;
        posTween.to = new Vector3(p.X, interval * (sprBg?.height ?? 0) * k, p.Z);
        posTween.ResetToBeginning();
        posTween.SetOnFinished(OnMoveFinished);
        posTween.PlayForward();
    }

    private void OnMoveFinished()
    {
        var cb = moveFinished;
        moveFinished = null;
        cb?.Invoke();
    }

    private void OnDisappeared()
    {
        OnMoveFinished();
        SceneObject.SetActive(false);
        var cb = disappeared;
        disappeared = null;
        cb?.Invoke();
    }
}
