using System.Numerics;
using Glix.Engine;
using Glix.Engine.Character2D;

/// <summary>
/// The component that carries one <see cref="CharModel"/> on the model's quad object: it drives the model's
/// update and drawing and forwards touches and Lua's commands to it. It sits on a child of the object named
/// after the model template, whose description path <see cref="CharModelStatic.getJsonPath"/> gives.
/// </summary>
/// <remarks>
/// The model draws while the engine renders this object (the one render mode), only when the object lies
/// within one viewport's width of the rendering camera's viewport on every side and between its clip planes
/// (see <see cref="checkCameraType"/>). Lua calls everything; <see cref="CharModelStatic"/> broadcasts touches.
/// </remarks>
public class CharModelProxy : Rig2DRenderer
{
    /// <summary>Whether drawing is limited to objects near the rendering camera's view.</summary>
    public enum CheckCameraType
    {
        CheckInViewport = 0,
        None = 1,
    }

    public CharModel? model;
    public SceneObject? m_Obj;
    public bool m_stop;
    public bool m_event = true;
    public bool m_follow;
    public bool m_autoBreath;
    public bool m_accelOpen;
    public bool m_blinkEyesOpen;
    public CheckCameraType checkCameraType = CheckCameraType.CheckInViewport;

    protected override void OnCreate() => model = new CharModel(this);

    protected override void OnStart()
    {
        var parentObj = Transform.Parent?.SceneObject;
        string name = (parentObj?.Name ?? SceneObject.Name).Replace("(Clone)", string.Empty, StringComparison.Ordinal);
        model?.LoadFromStreamingAssets(CharModelStatic.getJsonPath(name));
        m_Obj = parentObj;
        CharModelStatic.AddModel(this);
    }

    protected override void OnUpdate()
    {
        if (m_stop || model is null)
            return;
        model.Update();
    }

    protected override void Draw(RenderContext context)
    {
        if (model is null)
            return;
        if (checkCameraType == CheckCameraType.CheckInViewport)
        {
            var cam = context.Camera;
            var p = Transform.Position;
            var v = cam.WorldToViewportPoint(p);
            if (v.X < -1 || v.X > 2 || v.Y < -1 || v.Y > 2 || !cam.IsWithinClipPlanes(p))
                return;
        }
        model.Draw(context);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        model?.Release();
        model = null;
        CharModelStatic.RemoveModel(this);
    }

    /// <summary>Takes the model down: hides and destroys its object, releases the model and leaves the live set.</summary>
    public void Destroy()
    {
        if (!Exists(m_Obj))
            return;
        m_Obj!.SetActive(false);
        CharModelQuad.DestroyParts(SceneObject);
        model?.Release();
        model = null;
        CharModelStatic.RemoveModel(this);
        EngineObject.Destroy(m_Obj);
        m_Obj = null;
        GC.Collect();
    }

    public void TouchOpen(bool v) => m_event = v;

    public void TouchFollow(bool v) => m_follow = v;

    public void CustomSetParamsOpen(Callback? func)
    {
        if (model is not null)
            model.customSetParamsFunc = func;
    }

    public void AutoBreath(bool v)
    {
        m_autoBreath = v;
        model?.SetAutoBreath(v);
    }

    public void AccelerationOpen(bool v)
    {
        m_accelOpen = v;
        model?.SetAccelOpen(v);
    }

    public void AutoBlinkEyes(bool v)
    {
        m_blinkEyesOpen = v;
        model?.SetAutoBlinkEyes(v);
    }

    public void SetAnimationStartCallback(CharModelEventFunc? func) => model?.SetStartAnimationFunc(func);

    public void SetAnimationEndCallback(CallbackString? func) => model?.SetEndAnimationFunc(func);

    public void SetExpressionStartCallback(CallbackString? func) => model?.SetStartExpressionFunc(func);

    public void SetExpressionEndCallback(CallbackString? func) => model?.SetEndExpressionFunc(func);

    public void SetMouthMoveStartCallback(CharModelEventFunc? func) => model?.SetStartMouthMoveFunc(func);

    public void SetMouthMoveEndCallback(CallbackString? func) => model?.SetEndMouthMoveFunc(func);

    public void SetClickCallback(string areaName, Callback? func) => model?.SetClickCallback(areaName, func);

    /// <summary>Plays motion <paramref name="no"/> of a group on the body queue and unfreezes the model.</summary>
    public void PlayAnimation(string group, int no, int priority, Callback? endFunc = null, Callback? startFunc = null)
    {
        m_stop = false;
        model?.StartMotion(group, no, priority, endFunc, startFunc, false);
    }

    public void PlayMouthAnim(string group, int no, int priority, Callback? endFunc = null, Callback? startFunc = null)
    {
        m_stop = false;
        model?.StartMotion(group, no, priority, endFunc, startFunc, true);
    }

    /// <summary>Freezes the model (no update) and stops its voice.</summary>
    public void StopAnimation()
    {
        m_stop = true;
        model?.StopMusic();
    }

    public void StopMouthAnim() => model?.StopMouthMotion();

    public void PlayExpression(string name, Callback? endFunc = null, Callback? startFunc = null) => model?.SetExpression(name, endFunc, startFunc);

    public void PlayRandomExpression(Callback? endFunc = null, Callback? startFunc = null) => model?.SetRandomExpression(endFunc, startFunc);

    public void SetPartsOpacity(string partName, float value) => model?.GetRuntimeModel()?.SetPartsOpacity(partName, value);

    /// <summary>A click at a screen position, when clicks are on and the model's object is shown.</summary>
    public void ClickEvent(float x, float y)
    {
        if (!m_event || !Exists(m_Obj) || !m_Obj!.ActiveInHierarchy)
            return;
        model?.ClickEvent(x, y);
    }

    public void Dragging(Vector2 pos)
    {
        if (m_follow)
            model?.Dragging(pos);
    }

    public void DragEnd()
    {
        if (m_follow)
            model?.DragEnd();
    }

    public CharModel? GetModel() => model;
}
