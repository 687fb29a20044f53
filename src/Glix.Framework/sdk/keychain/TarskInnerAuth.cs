using Kestrune.SDKLibrary.Core;

namespace Kestrune.SDKLibrary.SDK;

/// <summary>A remembered in-house account. The property order is the stored member order.</summary>
public class TarskInnerAuth : IinnerAuth
{
    public string? account { get; set; }

    public string? password { get; set; }

    public string? displayname { get; set; }

    public long timestamp { get; set; }

    public bool isRealnamed { get; set; }

    public string? inheritcode { get; set; }
}
