namespace Kestrune.SDKLibrary.Core;

/// <summary>One remembered account of a login provider.</summary>
public interface IinnerAuth
{
    string? account { get; set; }

    /// <summary>The in-house password; social providers keep their token elsewhere and leave this null.</summary>
    string? password { get; set; }

    string? displayname { get; set; }

    /// <summary>The last password write, in ticks of the device's local clock.</summary>
    long timestamp { get; set; }
}
