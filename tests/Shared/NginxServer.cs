using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Glix.Tests.Shared;

/// <summary>
/// nginx serving one folder on two free loopback ports, HTTP/1.1 on one and cleartext HTTP/2 on the other,
/// from a generated configuration and a temporary prefix. One process (no master), stopped by its pid.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process _process;
    private readonly string _prefix;

    /// <param name="root">The folder served.</param>
    /// <param name="limitRate">nginx's per-connection rate limit ("8k"), so a download trickles; none when null.</param>
    /// <param name="accessLog">Log every request, for <see cref="RequestLines"/>.</param>
    public NginxServer(string root, string? limitRate = null, bool accessLog = false)
    {
        _prefix = Path.Combine(Path.GetTempPath(), "glix-test", "nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_prefix, "logs"));
        Http1Port = FreePort();
        Http2Port = FreePort();
        string conf = Path.Combine(_prefix, "nginx.conf");
        string temp = Path.Combine(_prefix, "temp");
        Directory.CreateDirectory(temp);
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            error_log {{_prefix}}/logs/error.log warn;
            pid {{_prefix}}/nginx.pid;
            events { worker_connections 1024; }
            http {
              {{(accessLog ? "access_log " + AccessLogPath(_prefix) + ";" : "access_log off;")}}
              client_body_temp_path {{temp}}/body;
              proxy_temp_path {{temp}}/proxy;
              fastcgi_temp_path {{temp}}/fastcgi;
              uwsgi_temp_path {{temp}}/uwsgi;
              scgi_temp_path {{temp}}/scgi;
              default_type application/octet-stream;
              keepalive_requests 100000;
              {{(limitRate is null ? "" : "limit_rate " + limitRate + ";")}}
              server { listen 127.0.0.1:{{Http1Port}}; root {{root}}; }
              server { listen 127.0.0.1:{{Http2Port}} http2; root {{root}}; }
            }
            """);
        var psi = new ProcessStartInfo(Executable) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-p", _prefix, "-c", conf })
            psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        var limit = Stopwatch.StartNew();
        while (!Listening(Http1Port) || !Listening(Http2Port))
        {
            if (_process.HasExited || limit.Elapsed > TimeSpan.FromSeconds(10))
            {
                string log = File.Exists(Path.Combine(_prefix, "logs", "error.log")) ? File.ReadAllText(Path.Combine(_prefix, "logs", "error.log")) : "";
                string err = _process.HasExited ? _process.StandardError.ReadToEnd() : "";
                Dispose();
                throw new InvalidOperationException("nginx did not start: " + err + log);
            }
            Thread.Sleep(20);
        }
    }

    private static string AccessLogPath(string prefix) => Path.Combine(prefix, "logs", "access.log");

    /// <summary>The request lines logged so far ("GET /k9/a.bin HTTP/1.1"), with an access log asked for.</summary>
    public string[] RequestLines()
    {
        string path = AccessLogPath(_prefix);
        if (!File.Exists(path))
            return [];
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('"') is { Length: > 1 } parts ? parts[1] : l).ToArray();
    }

    /// <summary>Debian's nginx, which scripts/setup.sh installs.</summary>
    public static string Executable => File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx" : "nginx";

    public static bool Available => File.Exists(Executable);

    public int Http1Port { get; }

    public int Http2Port { get; }

    public string Http1Url => $"http://127.0.0.1:{Http1Port}";

    public string Http2Url => $"http://127.0.0.1:{Http2Port}";

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static bool Listening(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.Dispose();
        try
        {
            Directory.Delete(_prefix, true);
        }
        catch (IOException)
        {
        }
    }
}
