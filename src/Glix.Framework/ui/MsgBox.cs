using System.Collections;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Toolkit;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// The component at the root of a message-box template: title, content, OK and Cancel, an optional dark
/// background, and an opening and closing animation played by a tween (forward to open, reverse to close)
/// or, without one, by an animator's states. The UI manager queues and shows boxes; Lua fills them in and
/// wires the buttons to <see cref="OnOk"/> and <see cref="OnCancel"/>.
/// </summary>
public class MsgBox : Behaviour
{
    /// <summary>The dark background; shown once the box has opened, hidden when it starts closing.</summary>
    public SceneObject? blackBg;

    /// <summary>Plays forward to open and in reverse to close.</summary>
    public UITween? tweener;

    /// <summary>Plays <see cref="openAnimation"/> and <see cref="closeAnimation"/> when there is no tween.</summary>
    public Animator? animator;

    public string openAnimation = string.Empty;

    public string closeAnimation = string.Empty;

    /// <summary>The content label; when unset, the child "lblContent" is looked up on first use.</summary>
    public TextLabel? lblContent;

    /// <summary>The bundle path of the box's template, released when the box is destroyed.</summary>
    public string resPath = string.Empty;

    /// <summary>The result: 1 for OK, 0 for cancel.</summary>
    public CallbackInt? callback;

    /// <summary>Told when the box has finished opening.</summary>
    public Callback? showCallback;

    /// <summary>OK reports 1 and keeps the box open.</summary>
    public bool okStay;

    /// <summary>The result kept while the animator plays the closing state.</summary>
    public int closeRet;

    public string ResPath
    {
        get => resPath;
        set => resPath = value ?? string.Empty;
    }

    protected override void OnCreate()
    {
        blackBg?.SetActive(false);
        // A box must answer without Lua too (the launch watchdog asks when Lua may be broken): buttons named
        // "btnOk" and "btnCancel" close it through their click notices, which leave the click field to Lua.
        Transform.Find("btnOk")?.SceneObject.GetComponent<UIPushButton>()?.ClickNotices.Add(OnOkNotice);
        Transform.Find("btnCancel")?.SceneObject.GetComponent<UIPushButton>()?.ClickNotices.Add(OnCancelNotice);
    }

    private void OnOkNotice()
    {
        if (!WiredByLua(UIPushButton.Current))
            OnOk();
    }

    private void OnCancelNotice()
    {
        if (!WiredByLua(UIPushButton.Current))
            OnCancel();
    }

    // A button Lua wired (its click field, or a click handler of its listener) already closes the box: the
    // box's own notice would close it a second time.
    private static bool WiredByLua(UIPushButton? button) =>
        button is not null && (button.click is not null || button.SceneObject.GetComponent<UIListener>()?.onClick is not null);

    private TextLabel? Content
    {
        get
        {
            if (!EngineObject.Exists(lblContent))
                lblContent = Transform.Find("lblContent")?.SceneObject.GetComponent<TextLabel>();
            return lblContent;
        }
    }

    public virtual void Init(string content, CallbackInt? cb)
    {
        callback = cb;
        SetContent(content);
    }

    public virtual void SetTitle(string title)
    {
        var label = Transform.Find("lblTitle")?.SceneObject.GetComponent<TextLabel>();
        if (label is not null)
            label.text = title;
    }

    public virtual void SetContent(string content)
    {
        var label = Content;
        if (label is not null)
            label.text = content;
    }

    /// <summary>The content label's alignment, as the toolkit's alignment value.</summary>
    public virtual void SetContentAlignment(int align)
    {
        var label = Content;
        if (label is not null)
            label.alignment = (TextAlignment)align;
    }

    public virtual void SetContentFontSize(int sz)
    {
        var label = Content;
        if (label is not null)
            label.fontSize = sz;
    }

    public virtual void SetShowCallback(Callback? cb) => showCallback = cb;

    public virtual void SetOkStay(bool stay) => okStay = stay;

    public virtual void OnOk() => Close(1);

    public virtual void OnCancel() => Close(0);

    /// <summary>Opens the box; the UI manager calls it for the head of its queue.</summary>
    public virtual void Show()
    {
        if (EngineObject.Exists(tweener))
        {
            tweener!.SetOnFinished(OpenFinished);
            tweener.ResetToBeginning();
            tweener.PlayForward();
        }
        else if (EngineObject.Exists(animator) && !string.IsNullOrEmpty(openAnimation))
        {
            animator!.Play(openAnimation);
        }
        else
        {
            OpenFinished();
        }
    }

    /// <summary>Makes a click on the box's own root object cancel it.</summary>
    public virtual void ClickBgClose()
    {
        UIListener.Get(SceneObject).onClick = _ => OnCancel();
    }

    /// <summary>The animator states' event: "open" ends the opening, any other text the closing.</summary>
    public void OnMsgBoxAnimation(string param)
    {
        if (param == "open")
            OpenFinished();
        else
            DelayCall(() => CloseFinished(closeRet), 0);
    }

    /// <summary>Runs <paramref name="func"/> after delay seconds (0: the next frame); nothing on an inactive box.</summary>
    public void DelayCall(Callback? func, float delay)
    {
        if (func is null || !SceneObject.ActiveInHierarchy)
            return;
        StartRoutine(DelayRoutine(func, delay));
    }

    private static IEnumerator DelayRoutine(Callback func, float delay)
    {
        yield return delay == 0 ? null : Wait.Seconds(delay);
        func();
    }

    private void OpenFinished()
    {
        blackBg?.SetActive(true);
        showCallback?.Invoke();
    }

    private void Close(int ret)
    {
        if (ret == 1 && okStay)
        {
            callback?.Invoke(1);
            return;
        }
        blackBg?.SetActive(false);
        if (EngineObject.Exists(tweener))
        {
            tweener!.SetOnFinished(() => CloseFinished(ret));
            tweener.PlayReverse();
        }
        else if (EngineObject.Exists(animator) && !string.IsNullOrEmpty(closeAnimation))
        {
            closeRet = ret;
            animator!.Play(closeAnimation);
        }
        else
        {
            CloseFinished(ret);
        }
    }

    private void CloseFinished(int ret)
    {
        Debugger.Log("HideCallback " + ret.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var ui = ioo.uiManager;
        // A box waiting behind the head stays queued: it reports nothing, and its callback waits for its turn.
        if (ui is not null && ui.IsMsgBoxWaiting(SceneObject))
            return;
        // The head leaves the queue; a box that was never queued (made by Lua itself) is its maker's to
        // remove, and still reports.
        if (ui is not null && ui.IsMsgBoxHead(SceneObject))
            ui.DestroyMsgBox(SceneObject);
        var cb = callback;
        callback = null;
        cb?.Invoke(ret);
    }
}
