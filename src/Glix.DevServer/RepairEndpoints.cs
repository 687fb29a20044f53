using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Glix.DevServer;

/// <summary>
/// The repair service for development: a signed form POST "/repair/info" (sig = MD5(client key + timestamp)
/// and "clientkey" must be the key) answers {"ret": 0, "url": the file base} or {"ret": 7, "msg"}; the files
/// a repair downloads (the published "crc_json" and "packagelist" bundles and the content files) are served
/// from a folder under "/repair/files/", with byte ranges. The key is only as secret as every build that
/// carries it: this checks that a request comes from a client of the game, nothing more.
/// </summary>
public static class RepairEndpoints
{
    public const string InfoPath = "/repair/info";
    public const string FilesPrefix = "/repair/files/";

    public static void Map(WebApplication app, string? folder, string key)
    {
        app.MapPost(InfoPath, async (HttpContext c) =>
        {
            var form = await c.Request.ReadFormAsync();
            string timestamp = form["timestamp"].ToString();
            string expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(key + timestamp)));
            if (key.Length == 0 || form["clientkey"].ToString() != key || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(form["sig"].ToString()), Encoding.ASCII.GetBytes(expected)))
                return Results.Text("{\"ret\":7,\"msg\":\"bad signature\"}", "application/json");
            string url = $"{c.Request.Scheme}://{c.Request.Host}{FilesPrefix}";
            return Results.Text("{\"ret\":0,\"url\":\"" + url + "\"}", "application/json");
        });
        app.MapGet(FilesPrefix + "{**path}", (HttpContext c, string path) =>
        {
            if (folder is null)
                return Results.NotFound();
            string root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
            string full = Path.GetFullPath(Path.Combine(root, path));
            // Nothing outside the served folder, whatever the path says.
            if (!full.StartsWith(root, StringComparison.Ordinal) || !File.Exists(full))
                return Results.NotFound();
            return Results.File(full, "application/octet-stream", enableRangeProcessing: true);
        });
    }

    /// <summary>The line the server prints about the service.</summary>
    public static string Describe(string? folder, string key) =>
        string.Create(CultureInfo.InvariantCulture, $"repair service: {InfoPath}, files from {folder ?? "(none)"}, {(key.Length == 0 ? "no key: every request refused" : "key set")}");
}
