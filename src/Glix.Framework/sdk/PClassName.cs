namespace Kestrune.SDKLibrary;

/// <summary>The Java class names the SDK layer calls.</summary>
public static class PClassName
{
    /// <summary>The engine's Java player class, whose static field "currentActivity" holds the running activity.</summary>
    public const string ANDROID_CURRENT_ACTIVITY = Glix.Engine.JavaBridge.PlayerClassName;

    /// <summary>The host's plugin dispatcher.</summary>
    public const string ANDROID_PLATFORM_MANAGER = "com.quillorbs.androidplugin.platform.PlatformManager";

    /// <summary>The package of the dispatcher's plugin classes (no trailing dot).</summary>
    public const string ANDROID_DYNAMIC_PARCKAGE_NAME = "com.quillorbs.androidplugin.platform.dynamics";
}
