using Glix.Engine;
using Glix.Host.Java;
using Glix.Host.Native;

namespace Glix.Host;

/// <summary>How the desktop host runs; every member has a default for a real run.</summary>
public sealed class DesktopHostOptions
{
    /// <summary>The window's clipboard; the engine's current clipboard when null.</summary>
    public IClipboard? Clipboard { get; init; }

    /// <summary>The HTTP handler of native HTTP; the runtime's default (standard certificate validation) when null.</summary>
    public HttpMessageHandler? HttpHandler { get; init; }

    /// <summary>The clock of native HTTP time-outs.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>The stand-in store of the billing classes; a new one when null.</summary>
    public DesktopStore? Store { get; init; }

    /// <summary>Opens an address in the system's URL handler; the shell's when null.</summary>
    public Action<string>? OpenUrl { get; init; }

    /// <summary>Whether the installed package counts as debuggable; the run's development flag when null.</summary>
    public bool? Debuggable { get; init; }

    /// <summary>The folder of the credential store; the persistent data folder of the moment when null.</summary>
    public string? CredentialFolder { get; init; }

    /// <summary>
    /// Where the credential store keeps its key when no secret service runs, outside the data folder;
    /// "glix" in the user's configuration folder when null.
    /// </summary>
    public string? CredentialKeyFolder { get; set; }

    /// <summary>The bus of the desktop's secret service; the session bus of the environment when null, none when empty.</summary>
    public string? SecretServiceBus { get; set; }

    /// <summary>What the stand-ins of outside SDKs answer; their default answers when null.</summary>
    public Sdk.SdkScript? SdkScript { get; init; }
}

/// <summary>
/// What a phone's Java side and the outside native libraries do, done on the desktop, and wired into the
/// engine layer: the Java classes (<see cref="JavaBridge.Current"/>), "mylib", "ogg-wrap" and "libhttp2"
/// (<see cref="NativeLibraries"/>), the secure credential store and the device services. The client calls
/// <see cref="Install"/> once before the engine host starts; disposing unwires what it wired.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly ICredentialStore _previousCredentials;
    private readonly IDeviceServices _previousDevice;
    private bool _disposed;

    private DesktopHost(DesktopHostOptions options)
    {
        Options = options;
        Store = options.Store ?? new DesktopStore();
        Http = new NativeHttp(options.HttpHandler, options.TimeProvider);
        SdkScript = options.SdkScript ?? Sdk.SdkScript.Empty;
        Activity = new DesktopActivity(options, Store, Http);
        Plugins = new PluginDispatcher(Store, SdkScript);
        Ogg = new OggWrap();
        Playback = new PlaybackService(Ogg);
        Widgets = new SmallWidgets();
        Downloads = new BackgroundDownloadService(options.HttpHandler);
        Disk = new DiskSpace();
        Cipher = new Mylib();
        Transfers = new Libhttp2();
        Credentials = new DesktopCredentialStore(options.CredentialFolder, options.CredentialKeyFolder, options.SecretServiceBus);
        Adjust = new Sdk.DesktopAdjust(SdkScript);
        AIHelp = new Sdk.DesktopAIHelp();
        Bridge = new DesktopJavaBridge();
        Bridge.Register(new PlayerClass(Activity));
        Bridge.Register(Plugins);
        Bridge.Register(Playback);
        Bridge.Register(Widgets);
        Bridge.Register(Downloads);
        Bridge.Register(Disk);

        _previousCredentials = CredentialStore.Current;
        _previousDevice = Device.Current;
        JavaBridge.Current = Bridge;
        NativeLibraries.Register(Mylib.LibraryName, Cipher);
        NativeLibraries.Register(OggWrap.LibraryName, Ogg);
        NativeLibraries.Register(Libhttp2.LibraryName, Transfers);
        CredentialStore.Current = Credentials;
        Device.Current = new DesktopDevice(Activity.DeviceId, options.OpenUrl);
        if (options.Clipboard is not null)
            Clipboard.Current = options.Clipboard;
        Facebook = new Sdk.DesktopFacebook(SdkScript);
        OutsideSdks.Install<IFacebookClient>(Facebook);
        AppleSignIn = new Sdk.DesktopAppleSignIn(SdkScript);
        OutsideSdks.Install<IAppleSignInClient>(AppleSignIn);
        OutsideSdks.Install<IAdjustClient>(Adjust);
        OutsideSdks.Install<IAIHelpClient>(AIHelp);
    }

    public DesktopHostOptions Options { get; }

    public DesktopJavaBridge Bridge { get; }

    public DesktopActivity Activity { get; }

    public NativeHttp Http { get; }

    public PluginDispatcher Plugins { get; }

    public DesktopStore Store { get; }

    public PlaybackService Playback { get; }

    public SmallWidgets Widgets { get; }

    public BackgroundDownloadService Downloads { get; }

    public DiskSpace Disk { get; }

    public Mylib Cipher { get; }

    public OggWrap Ogg { get; }

    /// <summary>The transfer library "libhttp2".</summary>
    public Libhttp2 Transfers { get; }

    public DesktopCredentialStore Credentials { get; }

    /// <summary>What the stand-ins of outside SDKs answer.</summary>
    public Sdk.SdkScript SdkScript { get; }

    /// <summary>The Facebook client's stand-in.</summary>
    public Sdk.DesktopFacebook Facebook { get; }

    /// <summary>The Sign in with Apple client's stand-in.</summary>
    public Sdk.DesktopAppleSignIn AppleSignIn { get; }
    /// <summary>The stand-in of the attribution client.</summary>
    public Sdk.DesktopAdjust Adjust { get; }

    /// <summary>The stand-in of the support client.</summary>
    public Sdk.DesktopAIHelp AIHelp { get; }

    /// <summary>Wires the desktop host into the engine layer.</summary>
    public static DesktopHost Install(DesktopHostOptions? options = null) => new(options ?? new DesktopHostOptions());

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (ReferenceEquals(JavaBridge.Current, Bridge))
            JavaBridge.Current = null;
        NativeLibraries.Unregister(Mylib.LibraryName, Cipher);
        NativeLibraries.Unregister(OggWrap.LibraryName, Ogg);
        NativeLibraries.Unregister(Libhttp2.LibraryName, Transfers);
        if (ReferenceEquals(CredentialStore.Current, Credentials))
            CredentialStore.Current = _previousCredentials;
        if (Device.Current is DesktopDevice)
            Device.Current = _previousDevice;
        OutsideSdks.Remove<IFacebookClient>(Facebook);
        OutsideSdks.Remove<IAppleSignInClient>(AppleSignIn);
        OutsideSdks.Remove<IAdjustClient>(Adjust);
        OutsideSdks.Remove<IAIHelpClient>(AIHelp);
        Ogg.Dispose();
        Transfers.Dispose();
        Http.Dispose();
        Downloads.Dispose();
        Credentials.Dispose();
    }
}
