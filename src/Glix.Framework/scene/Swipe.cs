using Glix.Engine;

/// <summary>
/// The one-touch swipe detector's component. The direction it reports in the "OnSwipe" message to its own object
/// is <see cref="EDirection"/>; the paging component on the same object receives it.
/// </summary>
public class Swipe : Behaviour
{
    /// <summary>Which way a swipe went (screen y grows upwards).</summary>
    public enum EDirection
    {
        Up = 0,
        Down = 1,
        Left = 2,
        Right = 3,
    }
}
