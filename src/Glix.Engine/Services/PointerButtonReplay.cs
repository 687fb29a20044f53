using System.Numerics;

namespace Glix.Engine;

/// <summary>
/// The pointer's button as a desktop back-end answers it poll by poll, from the presses and releases the
/// windowing layer delivered in between, each with where the pointer was at that moment. A frame answers at
/// most one change, so a click that came and went between two polls shows as a press in one frame and a
/// release in the next, each at its own place: a quick stroke is seen to start where it started, not where
/// the pointer is when the frame polls. When the delivered changes cannot explain the real state (events
/// missed) the real state wins at once, at the pointer's place now. Main thread.
/// </summary>
internal sealed class PointerButtonReplay
{
    // A burst of clicks inside a few frames is answered as at most four of them.
    private const int MostOwed = 8;

    private readonly Vector2?[] _owed = new Vector2?[MostOwed + 2];
    private int _first, _count;

    /// <summary>Owed changes not yet answered.</summary>
    public int Owed => _count;

    /// <summary>A press or a release the windowing layer delivered, and where the pointer was.</summary>
    public void Add(Vector2 at)
    {
        if (_count == _owed.Length)
            Drop(2);
        Push(at);
    }

    /// <summary>
    /// The button's state for this poll, given the state the last poll answered and the real state now;
    /// moves <paramref name="pointer"/> to where the answered change happened, when that is known.
    /// </summary>
    public bool Answer(bool answered, bool now, ref Vector2 pointer)
    {
        // The parity of what is owed must match the change between the answered and the real state.
        if (((_count & 1) == 1) != (answered != now))
        {
            if (_count == _owed.Length)
                Drop(2);
            Push(null);
        }
        if (_count > MostOwed)
            Drop((_count - (MostOwed - 1)) & ~1);
        if (_count == 0)
            return answered;
        var at = _owed[_first];
        _first = (_first + 1) % _owed.Length;
        _count--;
        if (at is { } p)
            pointer = p;
        return !answered;
    }

    private void Push(Vector2? at)
    {
        _owed[(_first + _count) % _owed.Length] = at;
        _count++;
    }

    // Drops the oldest changes, in pairs so the parity stays.
    private void Drop(int n)
    {
        _first = (_first + n) % _owed.Length;
        _count -= n;
    }
}
