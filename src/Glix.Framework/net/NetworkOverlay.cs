using Com.Tarsk.Framework.Utils;

namespace Com.Tarsk.Framework.Net;

/// <summary>
/// The UI overlays networking drives: the loading overlay around HTTP requests and socket messages, and the
/// input block lifted when the socket closes. The UI manager sets them; unset, nothing is shown. Hiding
/// defaults to the hook the native bridge uses, so both paths hide the same overlay.
/// </summary>
public static class NetworkOverlay
{
    /// <summary>Shows the loading overlay after the given delay in seconds.</summary>
    public static Action<float>? ShowLoading { get; set; }

    /// <summary>Hides the loading overlay; unset: <see cref="PlatformHooks.HideLoading"/>.</summary>
    public static Action? HideLoading { get; set; }

    /// <summary>Lifts the input-blocking overlay.</summary>
    public static Action? EnableControl { get; set; }

    internal static void Hide() => (HideLoading ?? PlatformHooks.HideLoading)?.Invoke();

    internal static void Reset()
    {
        ShowLoading = null;
        HideLoading = null;
        EnableControl = null;
    }
}
