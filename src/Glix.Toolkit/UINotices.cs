namespace Glix.Toolkit;

/// <summary>A notice with no arguments: a button was clicked, a toggle changed, a tween finished.</summary>
public delegate void UINotice();

/// <summary>
/// The handlers of one notice of a widget (a button's clicks, a toggle's changes, a tween's end), called
/// in the order they were added. A handler is added once: adding it again changes nothing. A one-shot
/// handler is removed as it is called. Handlers added or removed while the notice is being raised take
/// effect from the next raise.
/// </summary>
public sealed class UINoticeList
{
    private readonly List<(UINotice Handler, bool OneShot)> _handlers = [];

    public int Count => _handlers.Count;

    /// <summary>Replaces every handler with <paramref name="handler"/> (none when null).</summary>
    public void Set(UINotice? handler)
    {
        _handlers.Clear();
        Add(handler);
    }

    /// <summary>Adds <paramref name="handler"/> unless it is already there.</summary>
    public void Add(UINotice? handler) => Add(handler, false);

    /// <summary>Adds <paramref name="handler"/> to be called at the next raise only.</summary>
    public void AddOneShot(UINotice? handler) => Add(handler, true);

    public bool Remove(UINotice? handler)
    {
        int i = IndexOf(handler);
        if (i < 0)
            return false;
        _handlers.RemoveAt(i);
        return true;
    }

    public bool Contains(UINotice? handler) => IndexOf(handler) >= 0;

    public void Clear() => _handlers.Clear();

    /// <summary>
    /// <see cref="Raise"/> with <paramref name="current"/> (a widget type's "current" sender) set to
    /// <paramref name="sender"/> while the handlers run, and back to what it was afterwards, so handlers
    /// raised from inside a handler see their own sender.
    /// </summary>
    public void RaiseAs<T>(ref T? current, T sender) where T : class
    {
        var previous = current;
        current = sender;
        try
        {
            Raise();
        }
        finally
        {
            current = previous;
        }
    }

    /// <summary>
    /// Calls every handler in order. One that throws is logged and the rest still run, so a broken handler
    /// cannot keep a widget from finishing its own step.
    /// </summary>
    public void Raise()
    {
        if (_handlers.Count == 0)
            return;
        var snapshot = _handlers.ToArray();
        _handlers.RemoveAll(h => h.OneShot);
        foreach (var (handler, _) in snapshot)
        {
            try
            {
                handler();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Glix.Engine.EngineLog.Exception(e);
            }
        }
    }

    private void Add(UINotice? handler, bool oneShot)
    {
        if (handler is null || IndexOf(handler) >= 0)
            return;
        _handlers.Add((handler, oneShot));
    }

    private int IndexOf(UINotice? handler) => handler is null ? -1 : _handlers.FindIndex(h => h.Handler.Equals(handler));
}
