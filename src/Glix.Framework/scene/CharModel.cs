using System.Numerics;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Engine.Character2D;

/// <summary>A model event with a motion group (or expression) name and the motion's index in its group.</summary>
public delegate void CharModelEventFunc(string name, int index);

/// <summary>
/// One 2D character on a flat quad: loads the model from its description, animates it each frame (body and
/// mouth motion queues, expressions, voice, drag following, breathing, tilt, blinking), turns screen touches
/// into model coordinates and tells Lua when animations, expressions and mouth moves start and end.
/// </summary>
/// <remarks>
/// Files load through the resource facade (<c>ResManager.LoadAsset</c>), relative to the description's
/// folder; voices play from "voice/" + the sound's file name. Touch positions go through the main camera;
/// the canvas seen through the quad runs from its top edge with y growing upwards, so the quad's bottom
/// edge is at -canvas width (see <see cref="UpdateTouchPos_2DCamera"/>). Main thread only.
/// </remarks>
public class CharModel : Rig2DBaseModel
{
    /// <summary>The folder voices are read from, in front of a motion sound's file name.</summary>
    public const string VoiceFolder = "voice/";

    public CharModelProxy parent;
    public string modelHomeDir = string.Empty;
    public Rig2DDescription? modelSetting;
    public Matrix4x4 matrixHitArea = Matrix4x4.Identity;
    public Rig2DAccel accelHelper;
    public AudioSource? asVoice;
    public Random rand = new();
    public bool autoBreath;
    public bool accelOpen;
    public bool blinkEyesOpen;
    public CharModelEventFunc? startAnimationFunc;
    public CallbackString? endAnimationFunc;
    public CallbackString? startExpressionFunc;
    public CallbackString? endExpressionFunc;
    public CharModelEventFunc? startMouthMoveFunc;
    public CallbackString? endMouthMoveFunc;
    public Dictionary<string, Callback?> clickEventCallback = new(StringComparer.Ordinal);
    public QuadBounds bounds;
    public Dictionary<string, int> animationNumberDic = new(StringComparer.Ordinal);
    public Dictionary<string, int> mouthMoveNumberDic = new(StringComparer.Ordinal);
    public HashSet<string> animationDeletingSet = new(StringComparer.Ordinal);
    public Dictionary<int, Callback> animationFuncActiveDic = [];
    public Dictionary<int, Callback> mouthMoveFuncActiveDic = [];
    public HashSet<int> animationDeletingActiveSet = [];
    public Dictionary<string, int> expressionNumberDic = new(StringComparer.Ordinal);
    public HashSet<string> expressionDeletingSet = new(StringComparer.Ordinal);
    public Dictionary<int, Callback> expressionActiveFuncDic = [];
    public HashSet<int> expressionActiveDeletingSet = [];
    public Callback? customSetParamsFunc;
    public AnimationEventQueue queue;
    public Rig2DMatrix deviceToScreen;
    public Rig2DTargetPoint dragMgr;
    public Transform transform;
    public bool isMove;
    public float lastX;
    public float lastY;
    public float canvasWidth = -1;
    public float canvasHeight = -1;
    public float[] touchPos_onPlane = new float[2];
    public float[] touchPos_onModelCanvas = new float[2];
    public Vector3 localP_LT;
    public Vector3 localP_RT;
    public Vector3 localP_LB;

    private readonly List<string> _heldTextures = [];
    private readonly List<(int Number, Callback Func)> _dueCallbacks = [];

    public CharModel(CharModelProxy p)
    {
        ArgumentNullException.ThrowIfNull(p);
        parent = p;
        transform = p.Transform;
        asVoice = p.GetComponent<AudioSource>();
        if (asVoice is null)
            Log("CharModel: the audio source component is missing, voices are off");
        if (CharModelQuad.Bounds(p.SceneObject) is { } b)
            bounds = b;
        else
            Debugger.LogError("CharModel: the model object carries no quad (mesh filter) -> " + p.SceneObject.Name);
        deviceToScreen = new Rig2DMatrix();
        dragMgr = new Rig2DTargetPoint();
        float w = bounds.Size.X, d = bounds.Size.Z;
        localP_LT = new Vector3(-w / 2, 0, d / 2);
        localP_RT = new Vector3(w / 2, 0, d / 2);
        localP_LB = new Vector3(-w / 2, 0, -d / 2);
        accelHelper = new Rig2DAccel();
        queue = new AnimationEventQueue(this);
    }

    private static void Log(string text)
    {
        if (CharModelDefine.DEBUG_LOG)
            EngineLog.Info(text);
    }

    // ----- loading -----

    /// <summary>Loads the model whose description is at <paramref name="filePath"/>; a null path loads nothing.</summary>
    public void LoadFromStreamingAssets(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            Debugger.LogWarning("CharModel: no description path recorded for " + parent.SceneObject.Name + ", nothing loaded");
            return;
        }
        int slash = filePath.LastIndexOf('/');
        modelHomeDir = slash < 0 ? string.Empty : filePath[..(slash + 1)];
        var text = ReadText(filePath);
        if (text is null)
            return;
        Init(text);
    }

    /// <summary>Builds the model from description text; a failure is logged and leaves the model unloaded.</summary>
    public void Init(string modelJson)
    {
        initialized = false;
        updating = true;
        try
        {
            modelSetting = Rig2DDescription.Parse(modelJson);
            if (modelSetting.ModelFile is not { Length: > 0 } modelFile)
                throw new FormatException("the description names no model file");
            LoadModelData(ReadText(modelHomeDir + modelFile) ?? throw new FileNotFoundException("missing model file", modelFile));
            for (int i = 0; i < modelSetting.GetTextureNum(); i++)
            {
                string path = modelHomeDir + modelSetting.GetTextureFile(i);
                if (ioo.resManager?.LoadAsset(path) is Texture2D texture)
                {
                    _heldTextures.Add(path);
                    LoadTexture(i, texture);
                }
                else
                {
                    Debugger.LogError("CharModel: texture not loaded -> " + path);
                }
            }
            for (int i = 0; i < modelSetting.GetExpressionNum(); i++)
            {
                string file = modelHomeDir + modelSetting.GetExpressionFile(i);
                expressions[modelSetting.GetExpressionName(i)!] = LoadExpression(ReadText(file) ?? throw new FileNotFoundException("missing expression file", file));
            }
            if (modelSetting.PhysicsFile is { Length: > 0 } physicsFile)
                LoadPhysics(ReadText(modelHomeDir + physicsFile) ?? throw new FileNotFoundException("missing physics file", physicsFile));
            if (modelSetting.PoseFile is { Length: > 0 } poseFile)
                LoadPose(ReadText(modelHomeDir + poseFile) ?? throw new FileNotFoundException("missing pose file", poseFile));
            var model = runtimeModel!;
            for (int i = 0; i < modelSetting.GetInitParamNum(); i++)
                model.SetParamFloat(modelSetting.GetInitParamID(i)!, modelSetting.GetInitParamValue(i));
            for (int i = 0; i < modelSetting.GetInitPartsVisibleNum(); i++)
                model.SetPartsOpacity(modelSetting.GetInitPartsVisibleID(i)!, modelSetting.GetInitPartsVisibleValue(i));
            // The first frame restores the saved values: they start as the initial ones.
            model.SaveParam();
            eyeBlink = new Rig2DEyeBlink(rand);
            SetupView(model.CanvasWidth, model.CanvasHeight);
            initialized = true;
        }
        catch (Exception e) when (e is FormatException or FileNotFoundException or InvalidOperationException)
        {
            Debugger.LogError("CharModel load failed: " + e.Message + " -> " + modelHomeDir);
            runtimeModel = null;
        }
        finally
        {
            updating = false;
        }
    }

    // The text of a file through the resource facade; the reference is given back at once.
    private static string? ReadText(string path)
    {
        var res = ioo.resManager;
        if (res?.LoadAsset(path) is not TextAsset asset)
        {
            Debugger.LogError("CharModel: file not loaded -> " + path);
            return null;
        }
        string text = asset.Text;
        res.UnLoadAsset(path);
        return text;
    }

    /// <summary>Maps canvas units to view units: the canvas width spans -1..1, y from the canvas's top edge upwards.</summary>
    public void SetupView(float width, float height)
    {
        deviceToScreen.Identity();
        deviceToScreen.MultTranslate(-width / 2, height / 2);
        deviceToScreen.MultScale(2 / width, 2 / width);
        canvasWidth = width;
        canvasHeight = height;
    }

    // ----- frame -----

    /// <summary>One frame of the model: input, ends of motions and expressions, motions, drag, breath, tilt, physics, pose, events.</summary>
    public void Update()
    {
        if (!initialized || updating || runtimeModel is null)
        {
            Log("Can not update there is no model data");
            return;
        }
        dragMgr.Update();
        dragX = dragMgr.X;
        dragY = dragMgr.Y;
        if (accelOpen)
        {
            var a = InputState.Acceleration;
            accelHelper.SetCurAccel(a.X, a.Y, a.Z);
            accelHelper.Update();
            if (accelHelper.Shake > 1.5f)
            {
                Log("shake event");
                ShakeEvent();
                accelHelper.ResetShake();
            }
            accelX = accelHelper.AccelX;
            accelY = accelHelper.AccelY;
            accelZ = accelHelper.AccelZ;
        }

        EndAnimations(animationNumberDic, mainMotionManager, mouth: false);
        EndAnimations(mouthMoveNumberDic, mouthMotionManager, mouth: true);
        RunDueCallbacks(animationFuncActiveDic, animationDeletingActiveSet, mainMotionManager);
        RunDueCallbacks(mouthMoveFuncActiveDic, animationDeletingActiveSet, mouthMotionManager);
        EndExpressions();
        RunDueCallbacks(expressionActiveFuncDic, expressionActiveDeletingSet, expressionManager);
        // An end callback may have released the model (its proxy destroyed from Lua).
        if (runtimeModel is not { } model)
            return;

        if (mainMotionManager.IsFinished())
            animationNumberDic.Clear();
        if (mouthMotionManager.IsFinished())
            mouthMoveNumberDic.Clear();

        model.LoadParam();
        bool moved = mainMotionManager.UpdateParam(model);
        if (!moved && blinkEyesOpen)
            eyeBlink?.UpdateParam(model);
        mouthMotionManager.UpdateParam(model);
        model.SaveParam();
        expressionManager.UpdateParam(model);

        model.AddToParamFloat("PARAM_ANGLE_X", dragX * 30, 1);
        model.AddToParamFloat("PARAM_ANGLE_Y", dragY * 30, 1);
        model.AddToParamFloat("PARAM_ANGLE_Z", dragX * dragY * -30, 1);
        model.AddToParamFloat("PARAM_BODY_ANGLE_X", dragX * 10, 1);
        model.AddToParamFloat("PARAM_EYE_BALL_X", dragX, 1);
        model.AddToParamFloat("PARAM_EYE_BALL_Y", dragY, 1);

        if (autoBreath)
        {
            double t = (Rig2DKit.TimeMSec - startTimeMSec) / 1000.0 * 2 * Math.PI;
            model.AddToParamFloat("PARAM_ANGLE_X", (float)(Math.Sin(t / 6.5345) * 15), 0.5f);
            model.AddToParamFloat("PARAM_ANGLE_Y", (float)(Math.Sin(t / 3.5345) * 8), 0.5f);
            model.AddToParamFloat("PARAM_ANGLE_Z", (float)(Math.Sin(t / 5.5345) * 10), 0.5f);
            model.AddToParamFloat("PARAM_BODY_ANGLE_X", (float)(Math.Sin(t / 15.5345) * 4), 0.5f);
            model.SetParamFloat("PARAM_BREATH", (float)(0.5 + 0.5 * Math.Sin(t / 3.2345)), 1);
        }
        if (accelOpen)
        {
            model.AddToParamFloat("PARAM_ANGLE_X", accelX * 90, 0.5f);
            model.AddToParamFloat("PARAM_ANGLE_Z", accelX * 10, 0.5f);
        }

        customSetParamsFunc?.Invoke();
        if (runtimeModel is null)
            return;
        physics?.UpdateParam(model);
        if (lipSync)
            model.SetParamFloat("PARAM_MOUTH_OPEN_Y", lipSyncValue, 0.8f);
        pose?.UpdateParam(model);
        model.Update();
        queue.Drain();
    }

    private void EndAnimations(Dictionary<string, int> numbers, Rig2DMotionQueue manager, bool mouth)
    {
        animationDeletingSet.Clear();
        foreach (var (group, number) in numbers)
            if (manager.IsFinished(number))
            {
                if (mouth)
                    queue.EndMouthMove(group);
                else
                    queue.EndAnimation(group);
                animationDeletingSet.Add(group);
            }
        foreach (var group in animationDeletingSet)
            numbers.Remove(group);
    }

    private void EndExpressions()
    {
        expressionDeletingSet.Clear();
        foreach (var (name, number) in expressionNumberDic)
            if (expressionManager.IsFinished(number))
            {
                queue.EndExpression(name);
                expressionDeletingSet.Add(name);
            }
        foreach (var name in expressionDeletingSet)
            expressionNumberDic.Remove(name);
    }

    // Each end callback is taken out of its map before any runs: a callback may start motions (changing
    // the map) or end the model, and none may run twice.
    private void RunDueCallbacks(Dictionary<int, Callback> active, HashSet<int> deleting, Rig2DMotionQueue manager)
    {
        deleting.Clear();
        _dueCallbacks.Clear();
        foreach (var (number, func) in active)
            if (manager.IsFinished(number))
            {
                deleting.Add(number);
                _dueCallbacks.Add((number, func));
            }
        if (_dueCallbacks.Count == 0)
            return;
        foreach (int number in deleting)
            active.Remove(number);
        var due = _dueCallbacks.ToArray();
        _dueCallbacks.Clear();
        foreach (var (_, func) in due)
            func();
    }

    // ----- motions and expressions -----

    /// <summary>
    /// Starts motion <paramref name="no"/> of <paramref name="group"/> on the body queue (or the mouth queue),
    /// when its priority is above what plays or is reserved, or is force (3). The start event and
    /// <paramref name="startFunc"/> come at once; <paramref name="func"/> when it finishes.
    /// </summary>
    public void StartMotion(string group, int no, int priority, Callback? func, Callback? startFunc, bool isMouthAnim)
    {
        var manager = isMouthAnim ? mouthMotionManager : mainMotionManager;
        string? file = modelSetting?.GetMotionFile(group, no);
        if (string.IsNullOrEmpty(file))
        {
            Log("Motion name is invalid");
            return;
        }
        if (priority == CharModelDefine.PRIORITY_FORCE)
        {
            manager.SetReservePriority(priority);
        }
        else if (!manager.ReserveMotion(priority))
        {
            Log("Do not play because book already playing, or playing a motion already." + file);
            return;
        }
        string name = group + "_" + no;
        if (!motions.TryGetValue(name, out var motion))
        {
            var text = ReadText(modelHomeDir + file);
            try
            {
                motion = text is null ? null : LoadMotion(text);
            }
            catch (FormatException e)
            {
                Debugger.LogError("CharModel: " + e.Message + " -> " + file);
                motion = null;
            }
            if (motion is null)
            {
                EngineLog.Info("Failed to read the motion." + file);
                // The reservation would otherwise refuse every later request at this priority or below.
                if (manager.ReservePriority == priority)
                    manager.SetReservePriority(0);
                return;
            }
            motions[name] = motion;
        }
        motion.FadeInMSec = modelSetting!.GetMotionFadeIn(group, no);
        motion.FadeOutMSec = modelSetting.GetMotionFadeOut(group, no);
        string? voice = null;
        if (modelSetting.GetMotionSound(group, no) is { } sound)
        {
            string slashed = sound.Replace('\\', '/');
            voice = VoiceFolder + slashed[(slashed.LastIndexOf('/') + 1)..];
            Log("Start motion : " + file + "  voice : " + voice);
        }
        else
        {
            Log("Start motion : " + file);
        }
        if (isMouthAnim)
            queue.StartMouthMove(group, no);
        else
            queue.StartAnimation(group, no);
        queue.Drain();
        startFunc?.Invoke();

        int number = manager.StartMotionPrio(motion, priority);
        (isMouthAnim ? mouthMoveNumberDic : animationNumberDic)[group] = number;
        if (func is not null)
            (isMouthAnim ? mouthMoveFuncActiveDic : animationFuncActiveDic)[number] = func;
        if (voice is not null)
            ioo.musicManager?.PlaySound(asVoice, voice, null, 1);
    }

    /// <summary>Starts a random motion of the group.</summary>
    public void StartRandomMotion(string name, int priority)
    {
        int count = modelSetting?.GetMotionNum(name) ?? 0;
        int no = (int)(rand.NextDouble() * count);
        StartMotion(name, no, priority, null, null, false);
    }

    public void StopMusic()
    {
        if (EngineObject.Exists(asVoice))
            asVoice!.Stop();
    }

    public void StopMouthMotion() => mouthMotionManager.StopAllMotions();

    /// <summary>Starts a known expression; <paramref name="endFunc"/> runs when it has been replaced and faded out.</summary>
    public void SetExpression(string name, Callback? endFunc, Callback? startFunc)
    {
        if (name is null || !expressions.TryGetValue(name, out var expression))
            return;
        Log("Setting expression : " + name);
        int number = expressionManager.StartMotion(expression);
        if (number == -1)
            return;
        startFunc?.Invoke();
        queue.StartExpression(name);
        queue.Drain();
        expressionNumberDic[name] = number;
        if (endFunc is not null)
            expressionActiveFuncDic[number] = endFunc;
    }

    public void SetRandomExpression(Callback? endFunc, Callback? startFunc)
    {
        if (expressions.Count == 0)
            return;
        int no = (int)(rand.NextDouble() * expressions.Count);
        SetExpression(expressions.Keys.ElementAt(no), endFunc, startFunc);
    }

    // ----- touch -----

    public void SetClickCallback(string areaName, Callback? func) => clickEventCallback[areaName] = func;

    /// <summary>Whether the view point (x, y) lies in the hit area named <paramref name="id"/> (false for an area the description does not list).</summary>
    public bool HitTest(string id, float testX, float testY)
    {
        if (modelSetting is null)
            return false;
        for (int i = 0; i < modelSetting.GetHitAreasNum(); i++)
            if (modelSetting.GetHitAreaName(i) == id)
                return HitTestSimple(modelSetting.GetHitAreaID(i)!, testX, testY);
        return false;
    }

    /// <summary>A tap at view point (x, y): the first hit area (in the order callbacks were set) that is hit and has a callback gets it.</summary>
    public bool TapEvent(float x, float y)
    {
        Log("tapEvent view x:" + x + " y:" + y);
        Callback? hit = null;
        foreach (var (area, func) in clickEventCallback)
            if (func is not null && HitTest(area, x, y))
            {
                hit = func;
                break;
            }
        hit?.Invoke();
        return true;
    }

    /// <summary>A click at a screen position: where it falls on the quad, then a tap there.</summary>
    public void ClickEvent(float x, float y)
    {
        UpdateTouchPos_2DCamera(x, y);
        TapEvent(2 * touchPos_onPlane[0] - 1, 1 - 2 * touchPos_onPlane[1]);
    }

    public void FlickEvent(float x, float y)
    {
        Log("flick x:" + x + " y:" + y);
        if (HitTest(CharModelDefine.HIT_AREA_HEAD, x, y))
        {
            Log("Flick face");
            StartRandomMotion(CharModelDefine.MOTION_GROUP_FLICK_HEAD, CharModelDefine.PRIORITY_NORMAL);
        }
    }

    public void ShakeEvent()
    {
        Log("Shake Event");
        StartRandomMotion(CharModelDefine.MOTION_GROUP_SHAKE, CharModelDefine.PRIORITY_FORCE);
    }

    /// <summary>A drag at a screen position: the face turns towards it.</summary>
    public void Dragging(Vector2 pos)
    {
        Log("Dragging, ----------pos:" + pos.X + " y: " + pos.Y);
        UpdateTouchPos_2DCamera(pos.X, pos.Y);
        // Back through the same mapping the canvas point came from: the target is the view point itself,
        // so a finger above the model's middle turns the face up and one below turns it down.
        dragMgr.SetPoint(deviceToScreen.TransformX(touchPos_onModelCanvas[0]), deviceToScreen.TransformY(touchPos_onModelCanvas[1]));
    }

    public void DragEnd()
    {
        Log("Dragging end, ----------pos");
        dragMgr.SetPoint(0, 0);
    }

    /// <summary>
    /// Where a screen position falls on the quad as seen by the main camera: fractions (u, v) from its
    /// top-left corner, and the canvas point under it. A quad seen edge-on keeps the previous values.
    /// </summary>
    public void UpdateTouchPos_2DCamera(float posX, float posY)
    {
        var cam = Camera.Main;
        if (cam is null)
        {
            Debugger.LogWarning("CharModel: no main camera for touches");
            return;
        }
        var lt = cam.WorldToScreenPoint(transform.TransformPoint(localP_LT));
        var rt = cam.WorldToScreenPoint(transform.TransformPoint(localP_RT));
        var lb = cam.WorldToScreenPoint(transform.TransformPoint(localP_LB));
        float ex = rt.X - lt.X, ey = rt.Y - lt.Y, fx = lb.X - lt.X, fy = lb.Y - lt.Y;
        float dx = posX - lt.X, dy = posY - lt.Y;
        float det = ex * fy - fx * ey;
        if (MathF.Abs(det) > 1e-6f)
        {
            touchPos_onPlane[0] = (dx * fy - fx * dy) / det;
            touchPos_onPlane[1] = (ex * dy - dx * ey) / det;
        }
        touchPos_onModelCanvas[0] = deviceToScreen.InvertTransformX(2 * touchPos_onPlane[0] - 1);
        touchPos_onModelCanvas[1] = deviceToScreen.InvertTransformY(1 - 2 * touchPos_onPlane[1]);
    }

    // ----- drawing -----

    /// <summary>
    /// Draws the model on its quad: model matrix, then a quarter turn about x into the quad's x–z plane, then
    /// the quad's half size, then the object's transform.
    /// </summary>
    public void Draw(RenderContext context)
    {
        if (runtimeModel is not { } model || modelMatrix is null)
            return;
        var m = modelMatrix.ToMatrix4x4()
            * Matrix4x4.CreateRotationX(MathF.PI / 2)
            * Matrix4x4.CreateScale(bounds.Size.X / 2, -1, bounds.Size.Z / 2)
            * transform.LocalToWorldMatrix;
        matrixHitArea = m;
        model.Draw(context, m);
        if (CharModelDefine.DEBUG_DRAW_HIT_AREA && modelSetting is not null)
            DrawHitAreas(context, model, m);
    }

    private void DrawHitAreas(RenderContext context, Rig2DModel model, in Matrix4x4 m)
    {
        for (int i = 0; i < modelSetting!.GetHitAreasNum(); i++)
        {
            int d = model.GetDrawableIndex(modelSetting.GetHitAreaID(i)!);
            if (d < 0)
                continue;
            var (l, t, r, b) = model.GetDrawableBounds(d);
            context.DrawQuad(null, m, new Vector2(l, b), new Vector2(r, b), new Vector2(r, t), new Vector2(l, t), new Rect(0, 0, 1, 1), new Color32(255, 0, 0, 80));
        }
    }

    // ----- parameters -----

    public void AddParamFloat(string id, float value, float weight) => runtimeModel?.AddToParamFloat(id, value, weight);

    public void setParamFloat(string id, float value, float weight) => runtimeModel?.SetParamFloat(id, value, weight);

    public void multParamFloat(string id, float value, float weight) => runtimeModel?.MultParamFloat(id, value, weight);

    public float getParamFloat(string id) => runtimeModel?.GetParamFloat(id) ?? 0;

    public float TransformDeviceToViewX(float v) => deviceToScreen.TransformX(v);

    public float TransformDeviceToViewY(float v) => deviceToScreen.TransformY(v);

    public QuadBounds GetBounds() => bounds;

    public Rig2DModel? GetRuntimeModel() => runtimeModel;

    public void SetAutoBreath(bool v) => autoBreath = v;

    public void SetAccelOpen(bool v) => accelOpen = v;

    public void SetAutoBlinkEyes(bool v) => blinkEyesOpen = v;

    public void SetStartAnimationFunc(CharModelEventFunc? f) => startAnimationFunc = f;

    public void SetEndAnimationFunc(CallbackString? f) => endAnimationFunc = f;

    public void SetStartExpressionFunc(CallbackString? f) => startExpressionFunc = f;

    public void SetEndExpressionFunc(CallbackString? f) => endExpressionFunc = f;

    public void SetStartMouthMoveFunc(CharModelEventFunc? f) => startMouthMoveFunc = f;

    public void SetEndMouthMoveFunc(CallbackString? f) => endMouthMoveFunc = f;

    /// <summary>Releases the runtime model and gives back its textures.</summary>
    public override void Release()
    {
        base.Release();
        StopMusic();
        var res = ioo.resManager;
        foreach (var path in _heldTextures)
            res?.UnLoadAsset(path);
        _heldTextures.Clear();
    }

    /// <summary>Start and end events of a model, delivered to its callbacks in order.</summary>
    public sealed class AnimationEventQueue
    {
        public enum EventType
        {
            StartAnimation = 0,
            EndAnimation = 1,
            StartExpression = 2,
            EndExpression = 3,
            InterruptAnimation = 4,
            StartMouthMove = 5,
            EndMouthMove = 6,
        }

        public struct Entry
        {
            public EventType type;
            public string name;
            public int index;
        }

        public List<Entry> eventQueueEntries = [];

        /// <summary>Set while a drain runs, so a callback that starts a motion adds to that drain instead of starting another.</summary>
        public bool drainDisabled;

        public CharModel model;

        public AnimationEventQueue(CharModel model) => this.model = model;

        public void StartAnimation(string groupName, int index) => Add(EventType.StartAnimation, groupName, index);

        public void EndAnimation(string groupName) => Add(EventType.EndAnimation, groupName, 0);

        public void StartExpression(string expName) => Add(EventType.StartExpression, expName, 0);

        public void EndExpression(string expName) => Add(EventType.EndExpression, expName, 0);

        public void StartMouthMove(string groupName, int index) => Add(EventType.StartMouthMove, groupName, index);

        public void EndMouthMove(string groupName) => Add(EventType.EndMouthMove, groupName, 0);

        private void Add(EventType type, string name, int index) => eventQueueEntries.Add(new Entry { type = type, name = name, index = index });

        /// <summary>Delivers every queued event in order, those added meanwhile included; inside a drain it does nothing.</summary>
        public void Drain()
        {
            if (drainDisabled)
                return;
            drainDisabled = true;
            try
            {
                for (int i = 0; i < eventQueueEntries.Count; i++)
                {
                    var e = eventQueueEntries[i];
                    switch (e.type)
                    {
                        case EventType.StartAnimation:
                            model.startAnimationFunc?.Invoke(e.name, e.index);
                            break;
                        case EventType.EndAnimation:
                            model.endAnimationFunc?.Invoke(e.name);
                            break;
                        case EventType.StartExpression:
                            model.startExpressionFunc?.Invoke(e.name);
                            break;
                        case EventType.EndExpression:
                            model.endExpressionFunc?.Invoke(e.name);
                            break;
                        case EventType.StartMouthMove:
                            model.startMouthMoveFunc?.Invoke(e.name, e.index);
                            break;
                        case EventType.EndMouthMove:
                            model.endMouthMoveFunc?.Invoke(e.name);
                            break;
                    }
                }
            }
            finally
            {
                eventQueueEntries.Clear();
                drainDisabled = false;
            }
        }
    }
}
