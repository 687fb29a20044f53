namespace Glix.Engine.Gestures;

/// <summary>
/// The gesture package's central component: each frame it hands the touches to its recognizers in the
/// order they were added, then settles the ones waiting for others to fail. Time is the unscaled clock, so
/// gestures work while the game is paused by a time scale of 0.
/// </summary>
public sealed class GestureHost : Behaviour
{
    /// <summary>The name of the gesture package's template and of the object built from it.</summary>
    public const string TemplateName = "TouchGestures";

    // The package's template ships inside the engine, so every game has the host without a file of its own.
    private const string TemplateResource = "Glix.Engine.Gestures.TouchGestures.prefab";

    /// <summary>The gesture package's template: one object <see cref="TemplateName"/> carrying the host. A new asset each call.</summary>
    public static Template LoadTemplate()
    {
        using var stream = typeof(GestureHost).Assembly.GetManifestResourceStream(TemplateResource)
            ?? throw new InvalidOperationException("the engine carries no " + TemplateResource);
        using var reader = new StreamReader(stream);
        return new Template(TemplateName, ObjectTree.Parse(reader.ReadToEnd(), TemplateResource));
    }

    private readonly List<GestureRecognizer> _recognizers = [];
    private readonly List<Touch> _touches = [];
    private readonly List<Touch> _lifted = [];
    // The recognizers as they were at the last change, stepped each frame without a copy per frame.
    private GestureRecognizer[] _stepped = [];
    private bool _listChanged;

    public IReadOnlyList<GestureRecognizer> Gestures => _recognizers;

    public void AddGesture(GestureRecognizer recognizer)
    {
        ArgumentNullException.ThrowIfNull(recognizer);
        if (_recognizers.Contains(recognizer))
            return;
        recognizer.Host = this;
        recognizer.Removed = false;
        _recognizers.Add(recognizer);
        _listChanged = true;
    }

    public void RemoveGesture(GestureRecognizer recognizer)
    {
        ArgumentNullException.ThrowIfNull(recognizer);
        if (!_recognizers.Remove(recognizer))
            return;
        recognizer.Host = null;
        recognizer.Removed = true;
        _listChanged = true;
    }

    internal bool MayBegin(GestureRecognizer r)
    {
        foreach (var other in _recognizers)
            if (!ReferenceEquals(other, r) && other.State is GestureRecognizerState.Began or GestureRecognizerState.Executing
                && !r.CanExecuteWith(other))
                return false;
        return true;
    }

    protected internal override void OnUpdate()
    {
        _touches.Clear();
        _lifted.Clear();
        for (int i = 0; i < InputState.TouchCount; i++)
        {
            var t = InputState.GetTouch(i);
            (t.Phase is TouchPhase.Ended or TouchPhase.Canceled ? _lifted : _touches).Add(t);
        }
        double now = FrameTicks.ToSeconds(World.Current.Clock.UnscaledTicks);
        // A state callback may add or remove recognizers: step the ones present at the start.
        if (_listChanged)
        {
            _listChanged = false;
            _stepped = [.. _recognizers];
        }
        var list = _stepped;
        foreach (var r in list)
            if (r.Host == this)
                r.Step(_touches, _lifted, now);
        bool changed = true;
        while (changed)
        {
            changed = false;
            foreach (var r in list)
                if (r.Host == this && r.ResolvePending())
                    changed = true;
        }
    }
}
