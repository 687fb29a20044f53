namespace Glix.Engine.Gestures;

/// <summary>
/// The gesture package's central component: each frame it hands the touches to its recognizers in the
/// order they were added, then settles the ones waiting for others to fail. Time is the unscaled clock, so
/// gestures work while the game is paused by a time scale of 0.
/// </summary>
public sealed class GestureHost : Behaviour
{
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
