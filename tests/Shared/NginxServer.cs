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
    private readonly string _prefix;
    private readonly Process _process = null!;

    /// <param name="root">The folder served.</param>
    /// <param name="limitRate">nginx's per-connection rate limit ("8k"), so a download trickles; none when null.</param>
    /// <param name="accessLog">Log every request, for <see cref="RequestLines"/>.</param>
    public NginxServer(string root, string? limitRate = null, bool accessLog = false)
    {
        _prefix = Path.Combine(Path.GetTempPath(), "glix-test", "nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_prefix, "logs"));
        // nginx binds its ports itself, so a port found free can be taken by another run before nginx binds
        // it: such a start is made again on two other ports. Something else answering on a port is not
        // taken for nginx: the server is up once both ports answer a token of this start.
        for (int attempt = 1; ; attempt++)
        {
            Http1Port = FreePort();
            Http2Port = FreePort();
            string token = Guid.NewGuid().ToString("N");
            _process = Start(root, limitRate, accessLog, token);
            string? failure;
            try
            {
                failure = WaitUntilServing(token);
            }
            catch
            {
                // No nginx outlives a start that failed.
                Dispose();
                throw;
            }
            if (failure is null)
                return;
            Stop();
            if (attempt == 5 || !failure.Contains("Address already in use", StringComparison.Ordinal))
            {
                Dispose();
                throw new InvalidOperationException("nginx did not start: " + failure);
            }
        }
    }

    private const string ProbePath = "/.glix-nginx-probe";

    private Process Start(string root, string? limitRate, bool accessLog, string token)
    {
        File.Delete(Path.Combine(_prefix, "logs", "error.log"));
        string conf = Path.Combine(_prefix, "nginx.conf");
        string temp = Path.Combine(_prefix, "temp");
        Directory.CreateDirectory(temp);
        string probe = $$"""location = {{ProbePath}} { access_log off; return 200 "{{token}}"; }""";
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
              server { listen 127.0.0.1:{{Http1Port}}; root {{root}}; {{probe}} }
              server { listen 127.0.0.1:{{Http2Port}} http2; root {{root}}; {{probe}} }
            }
            """);
        var psi = new ProcessStartInfo(Executable) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-p", _prefix, "-c", conf })
            psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>Null once both ports answer <paramref name="token"/>; else why not (nginx ended, or 30 s passed).</summary>
    private string? WaitUntilServing(string token)
    {
        using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(5) };
        var limit = Stopwatch.StartNew();
        while (!Answers(client, Http1Url, HttpVersion.Version11, token) || !Answers(client, Http2Url, HttpVersion.Version20, token))
        {
            if (_process.HasExited || limit.Elapsed > TimeSpan.FromSeconds(30))
            {
                string log = File.Exists(Path.Combine(_prefix, "logs", "error.log")) ? File.ReadAllText(Path.Combine(_prefix, "logs", "error.log")) : "";
                string err = _process.HasExited ? _process.StandardError.ReadToEnd() : "still running after 30 s; ";
                return err + log;
            }
            Thread.Sleep(20);
        }
        return null;
    }

    private static bool Answers(HttpClient client, string url, Version version, string token)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url + ProbePath) { Version = version, VersionPolicy = HttpVersionPolicy.RequestVersionExact };
            // HTTP/2 has no synchronous send.
            using var response = client.SendAsync(request).GetAwaiter().GetResult();
            return response.IsSuccessStatusCode && response.Content.ReadAsStringAsync().GetAwaiter().GetResult() == token;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
        {
            return false;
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

    public int Http1Port { get; private set; }

    public int Http2Port { get; private set; }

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

    private void Stop()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(30_000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.Dispose();
    }

    public void Dispose()
    {
        Stop();
        try
        {
            Directory.Delete(_prefix, true);
        }
        catch (IOException)
        {
        }
    }
}
