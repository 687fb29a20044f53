using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Engine.Gestures;

/// <summary>
/// Lua's switchboard for multi-touch gestures: one recognizer per kind on the gesture package's host, and
/// the kind's callbacks, which every Open adds to and the kind's Close drops. The rules between the kinds
/// are set when a recognizer is made, from the recognizers present then: so Lua opens triple tap, double tap
/// and tap in that order, and rotate before zoom and pan.
/// </summary>
public static class GestureInterface
{
    /// <summary>The name of the gesture host's instance.</summary>
    public const string InstanceName = GestureHost.TemplateName;

    /// <summary>Radians to degrees, as the rotate callback reports.</summary>
    public const float RadToDeg = 57.29578f;

    /// <summary>A gesture's two values: a focus point, or a pan's movement.</summary>
    public delegate void CallbackFloat2(float x, float y);

    public static SceneObject? gesturesObj;

    public static ScaleGestureRecognizer? zoomGesture;
    public static CallbackFloat? zoomCallback;
    public static TapGestureRecognizer? tripleTapGesture;
    public static CallbackFloat2? tripleTapCallback;
    public static TapGestureRecognizer? doubleTapGesture;
    public static CallbackFloat2? doubleTapCallback;
    public static TapGestureRecognizer? tapGesture;
    public static CallbackFloat2? tapCallback;
    public static SwipeGestureRecognizer? swipeGesture;
    public static CallbackFloat2? swipeCallback;
    public static PanGestureRecognizer? panGesture;
    public static CallbackFloat2? panCallback;
    public static RotateGestureRecognizer? rotateGesture;
    public static CallbackFloat? rotateCallback;

    private static GestureHost? Host => EngineObject.Exists(gesturesObj) ? gesturesObj!.GetComponentInChildren<GestureHost>(true) : null;

    /// <summary>
    /// Makes the gesture host from the engine's template, once, kept across scene loads, and then calls
    /// <paramref name="initEndFunc"/>. Answers whether the host exists afterwards: false (with an error line)
    /// when it could not be made, and <paramref name="initEndFunc"/> is not called.
    /// </summary>
    public static bool CreateGestures(Callback? initEndFunc)
    {
        if (EngineObject.Exists(gesturesObj))
            return true;
        SceneObject go;
        try
        {
            go = Util.InitObject(GestureHost.LoadTemplate(), null, InstanceName);
        }
        catch (Exception e) when (e is ObjectTreeException or InvalidOperationException)
        {
            Debugger.LogError("CreateGestures: the gesture host could not be made: {0}", e.Message);
            return false;
        }
        SceneObject.SurviveSceneLoads(go);
        gesturesObj = go;
        initEndFunc?.Invoke();
        return true;
    }

    public static void DestroyGestures()
    {
        if (!EngineObject.Exists(gesturesObj))
            return;
        EngineObject.Destroy(gesturesObj);
        gesturesObj = null;
        // Each recognizer leaves its host (which the deferred destroy keeps until the frame ends) and so
        // counts as failed for any that wait on it.
        ClosePan();
        CloseRotate();
        CloseSwipe();
        CloseTap();
        CloseZoom();
        CloseDoubleTap();
        CloseTripleTap();
    }

    // Makes the kind's recognizer on the host, or reports that there is no host yet (the callback is kept,
    // and the next Open after CreateGestures makes the recognizer).
    private static T? Make<T>(ref T? field, string kind, Func<T> create) where T : GestureRecognizer
    {
        if (field is not null)
            return null;
        var host = Host;
        if (host is null)
        {
            Debugger.LogError("GestureInterface.Open{0}: no gestures; call CreateGestures first", kind);
            return null;
        }
        var r = create();
        host.AddGesture(r);
        field = r;
        return r;
    }

    private static void Close<T>(ref T? field) where T : GestureRecognizer
    {
        if (field is null)
            return;
        field.Host?.RemoveGesture(field);
        field = null;
    }

    public static void OpenZoom(CallbackFloat? callback)
    {
        if (Make(ref zoomGesture, "Zoom", static () => new ScaleGestureRecognizer { StateUpdated = ZoomCallback }) is { } r
            && rotateGesture is not null)
            r.AllowSimultaneousExecution(rotateGesture);
        zoomCallback += callback;
    }

    public static void OpenTripleTap(CallbackFloat2? callback)
    {
        Make(ref tripleTapGesture, "TripleTap", static () => new TapGestureRecognizer { NumberOfTapsRequired = 3, StateUpdated = TripleTapGestureCallback });
        tripleTapCallback += callback;
    }

    public static void OpenDoubleTap(CallbackFloat2? callback)
    {
        if (Make(ref doubleTapGesture, "DoubleTap", static () => new TapGestureRecognizer { NumberOfTapsRequired = 2, StateUpdated = DoubleTapGestureCallback }) is { } r
            && tripleTapGesture is not null)
            r.AddRequiredGestureRecognizerToFail(tripleTapGesture);
        doubleTapCallback += callback;
    }

    public static void OpenTap(CallbackFloat2? callback)
    {
        if (Make(ref tapGesture, "Tap", static () => new TapGestureRecognizer { StateUpdated = TapGestureCallback }) is { } r
            && doubleTapGesture is not null)
            r.AddRequiredGestureRecognizerToFail(doubleTapGesture);
        tapCallback += callback;
    }

    public static void OpenSwipe(CallbackFloat2? callback)
    {
        Make(ref swipeGesture, "Swipe", static () => new SwipeGestureRecognizer
        {
            Direction = SwipeGestureRecognizerDirection.Any,
            DirectionThreshold = 1.0f,
            StateUpdated = SwipeGestureCallback,
        });
        swipeCallback += callback;
    }

    public static void OpenPan(CallbackFloat2? callback)
    {
        if (Make(ref panGesture, "Pan", static () => new PanGestureRecognizer { MinimumNumberOfTouchesToTrack = 2, StateUpdated = PanGestureCallback }) is { } r)
        {
            if (zoomGesture is not null)
                r.AllowSimultaneousExecution(zoomGesture);
            if (rotateGesture is not null)
                r.AllowSimultaneousExecution(rotateGesture);
        }
        panCallback += callback;
    }

    public static void OpenRotate(CallbackFloat? callback)
    {
        Make(ref rotateGesture, "Rotate", static () => new RotateGestureRecognizer { StateUpdated = RotateGestureCallback });
        rotateCallback += callback;
    }

    public static void CloseZoom()
    {
        Close(ref zoomGesture);
        zoomCallback = null;
    }

    public static void CloseTap()
    {
        Close(ref tapGesture);
        tapCallback = null;
    }

    public static void CloseDoubleTap()
    {
        Close(ref doubleTapGesture);
        doubleTapCallback = null;
    }

    public static void CloseTripleTap()
    {
        Close(ref tripleTapGesture);
        tripleTapCallback = null;
    }

    public static void CloseSwipe()
    {
        Close(ref swipeGesture);
        swipeCallback = null;
    }

    public static void ClosePan()
    {
        Close(ref panGesture);
        panCallback = null;
    }

    public static void CloseRotate()
    {
        Close(ref rotateGesture);
        rotateCallback = null;
    }

    public static void ZoomCallback(GestureRecognizer gesture)
    {
        if (gesture.State == GestureRecognizerState.Executing && zoomCallback is not null && gesture is ScaleGestureRecognizer s)
            zoomCallback(s.ScaleMultiplier);
    }

    public static void TapGestureCallback(GestureRecognizer gesture)
    {
        if (gesture.State == GestureRecognizerState.Ended)
            tapCallback?.Invoke(gesture.FocusX, gesture.FocusY);
    }

    public static void DoubleTapGestureCallback(GestureRecognizer gesture)
    {
        if (gesture.State == GestureRecognizerState.Ended)
            doubleTapCallback?.Invoke(gesture.FocusX, gesture.FocusY);
    }

    public static void TripleTapGestureCallback(GestureRecognizer gesture)
    {
        if (gesture.State == GestureRecognizerState.Ended)
            tripleTapCallback?.Invoke(gesture.FocusX, gesture.FocusY);
    }

    public static void SwipeGestureCallback(GestureRecognizer gesture)
    {
        if (gesture.State == GestureRecognizerState.Ended)
            swipeCallback?.Invoke(gesture.FocusX, gesture.FocusY);
    }

    public static void PanGestureCallback(GestureRecognizer gesture)
    {
        if (gesture.State == GestureRecognizerState.Executing)
            panCallback?.Invoke(gesture.DeltaX, gesture.DeltaY);
    }

    public static void RotateGestureCallback(GestureRecognizer gesture)
    {
        if (gesture.State == GestureRecognizerState.Executing && rotateCallback is not null && gesture is RotateGestureRecognizer r)
            rotateCallback(r.RotationRadiansDelta * RadToDeg);
    }

    /// <summary>Forgets every field (tests and restarts; the instance itself is left to the scene).</summary>
    public static void Reset()
    {
        gesturesObj = null;
        zoomGesture = null;
        tripleTapGesture = doubleTapGesture = tapGesture = null;
        swipeGesture = null;
        panGesture = null;
        rotateGesture = null;
        zoomCallback = rotateCallback = null;
        tripleTapCallback = doubleTapCallback = tapCallback = swipeCallback = panCallback = null;
    }
}
