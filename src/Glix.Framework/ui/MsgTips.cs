using System.Numerics;
using Glix.Engine;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// The stack of floating tips on the message root's "MsgPanel": a new tip comes up at the origin; while
/// tips show, they all move up one step first and the waiting message comes up when that move is done.
/// </summary>
public class MsgTips : Behaviour
{
    /// <summary>A message waiting for its turn.</summary>
    public sealed class MsgItem
    {
        public string strMsg = string.Empty;
        public int type;
        public Texture2D? texIcon;
    }

    /// <summary>The template tip; it becomes the first pooled tip.</summary>
    public MsgTip? tip;

    public List<MsgTip>? activeTips;

    public Queue<MsgTip>? inactiveTips;

    public Queue<MsgItem>? cachedMsgs;

    public bool isMoving;

    protected override void OnCreate() => Init();

    /// <summary>Creates the collections and pools the template tip.</summary>
    public void Init()
    {
        activeTips = [];
        inactiveTips = new Queue<MsgTip>();
        cachedMsgs = new Queue<MsgItem>();
        if (tip is not null)
        {
            tip.SceneObject.SetActive(false);
            inactiveTips.Enqueue(tip);
        }
    }

    /// <summary>Shows a tip: at once when none is showing, else after the showing ones moved up a step.</summary>
    public void PopMsg(string strMsg, int type, Texture2D? tex)
    {
        if (!SceneObject.ActiveInHierarchy)
            SceneObject.SetActive(true);
        if (activeTips is null || inactiveTips is null || cachedMsgs is null)
            Init();
        if (activeTips!.Count == 0)
        {
            Show(strMsg, type, tex);
            return;
        }
        cachedMsgs!.Enqueue(new MsgItem { strMsg = strMsg ?? string.Empty, type = type, texIcon = tex });
        Move();
    }

    private void Show(string strMsg, int type, Texture2D? tex)
    {
        MsgTip? t = inactiveTips!.Count > 0 ? inactiveTips.Dequeue() : null;
        if (t is null)
        {
            if (tip is null)
                return;
            var copy = EngineObject.Instantiate(tip.SceneObject, Transform);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalScale = Vector3.One;
            copy.Name = "tip" + activeTips!.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            copy.SetActive(false);
            t = copy.GetComponent<MsgTip>();
            if (t is null)
                return;
        }
        activeTips!.Add(t);
        var shown = t;
        t.PopMsg(strMsg, type, tex, () =>
        {
            inactiveTips!.Enqueue(shown);
            activeTips!.Remove(shown);
            if (activeTips.Count == 0)
                SceneObject.SetActive(false);
        });
    }

    private void Move()
    {
        if (isMoving || cachedMsgs!.Count == 0)
            return;
        isMoving = true;
        if (activeTips!.Count == 0)
        {
            FollowUp();
            return;
        }
        // A copy: a tip that fades out during the loop leaves the list.
        var showing = activeTips.ToArray();
        for (int i = 0; i < showing.Length; i++)
            showing[i].MoveUp(i == showing.Length - 1 ? FollowUp : null);
    }

    private void FollowUp()
    {
        isMoving = false;
        if (cachedMsgs!.Count == 0)
            return;
        var item = cachedMsgs.Dequeue();
        Show(item.strMsg, item.type, item.texIcon);
        Move();
    }
}
