using System.Diagnostics;
using Glix.Engine;

namespace Glix.Host.Tests;

/// <summary>
/// A private session bus and a secret service on it: dbus-daemon with a configuration of its own (no
/// service activation, so nothing else is started on it) and gnome-keyring-daemon's secret component,
/// its login collection created and unlocked with a test password, its files in a temporary home.
/// Both processes end on disposal.
/// </summary>
public sealed class SecretServiceSession : IDisposable
{
    private const string Password = "glix-test-keyring";

    private readonly Process _bus;
    private readonly Process _keyring;
    private bool _disposed;

    public SecretServiceSession()
    {
        Root = Path.Combine(Path.GetTempPath(), "glix-keyring-test", Guid.NewGuid().ToString("N"));
        string run = Path.Combine(Root, "run");
        if (OperatingSystem.IsWindows())
            throw new PlatformNotSupportedException("the secret service runs on a freedesktop session bus");
        Directory.CreateDirectory(run, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string config = Path.Combine(Root, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:dir={run}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);

        _bus = Start("dbus-daemon", ["--config-file=" + config, "--nofork", "--print-address=1"], null);
        Address = _bus.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address: " + _bus.StandardError.ReadToEnd());
        // What the daemons print afterwards is drained, so a full pipe never stalls them.
        _bus.ErrorDataReceived += (_, _) => { };
        _bus.BeginErrorReadLine();

        _keyring = Start("gnome-keyring-daemon", ["--foreground", "--unlock", "--components=secrets"], new()
        {
            ["HOME"] = Path.Combine(Root, "home"),
            ["XDG_DATA_HOME"] = Path.Combine(Root, "home", "data"),
            ["XDG_CONFIG_HOME"] = Path.Combine(Root, "home", "config"),
            ["XDG_RUNTIME_DIR"] = run,
            ["DBUS_SESSION_BUS_ADDRESS"] = Address,
        });
        _keyring.OutputDataReceived += (_, _) => { };
        _keyring.ErrorDataReceived += (_, _) => { };
        _keyring.BeginOutputReadLine();
        _keyring.BeginErrorReadLine();
        _keyring.StandardInput.Write(Password);
        _keyring.StandardInput.Close();

        var deadline = DateTime.UtcNow.AddSeconds(30);
        string reason = string.Empty;
        while (DateTime.UtcNow < deadline)
        {
            using var probe = SecretServiceCredentialStore.TryOpen(Address, () => Root, out reason);
            if (probe is not null)
                return;
            Thread.Sleep(50);
        }
        string state = "bus " + (_bus.HasExited ? "exited " + _bus.ExitCode : "running") + ", keyring " + (_keyring.HasExited ? "exited " + _keyring.ExitCode : "running");
        Dispose();
        throw new InvalidOperationException("the secret service did not come up on the private bus (" + state + "): " + reason);
    }

    /// <summary>The private bus's address.</summary>
    public string Address { get; } = string.Empty;

    /// <summary>Where the bus, the keyring and their files live.</summary>
    public string Root { get; }

    /// <summary>The keyring's own files (where the service keeps the secrets).</summary>
    public string KeyringFolder => Path.Combine(Root, "home", "data", "keyrings");

    /// <summary>Locks the login collection, as a desktop does when its screen locks; only the service's prompt unlocks it.</summary>
    public void LockLogin()
    {
        using var send = Start("dbus-send", ["--bus=" + Address, "--print-reply", "--dest=org.freedesktop.secrets", "/org/freedesktop/secrets",
            "org.freedesktop.Secret.Service.Lock", "array:objpath:/org/freedesktop/secrets/collection/login"], null);
        string output = send.StandardOutput.ReadToEnd() + send.StandardError.ReadToEnd();
        send.WaitForExit();
        if (send.ExitCode != 0)
            throw new InvalidOperationException("the login collection did not lock: " + output);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var p in new[] { _keyring, _bus })
        {
            if (p is null)
                continue;
            if (!p.HasExited)
                p.Kill();
            p.WaitForExit(5000);
            p.Dispose();
        }
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A socket the daemon still held; the temporary folder is cleared by the system.
        }
    }

    private static Process Start(string program, string[] args, Dictionary<string, string>? environment)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
            info.ArgumentList.Add(a);
        if (environment is not null)
        {
            string path = info.Environment["PATH"] ?? "/usr/bin:/bin";
            info.Environment.Clear();
            info.Environment["PATH"] = path;
            foreach (var (k, v) in environment)
                info.Environment[k] = v;
        }
        try
        {
            return Process.Start(info) ?? throw new InvalidOperationException(program + " did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException(program + " is not installed (scripts/setup.sh installs it): " + e.Message, e);
        }
    }
}
