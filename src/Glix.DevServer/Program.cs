/*
 * Parses the command line and runs the development services until Ctrl+C or SIGTERM: the game
 * socket always, the HTTP pages and the account service only when given a port. Arguments and the
 * account project's client key are checked before a port is opened, so a bad command line exits
 * with 2 and leaves nothing running. The services then start one after another, and a port that
 * cannot be bound exits with 1. After that the main flow waits on one task that either signal
 * handler completes, then stops the services and exits with 0.
 */
using System.Globalization;
using System.Text;
using Glix.DevServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

// Development services a game talks to, on the loopback interface only. Stops on Ctrl+C or SIGTERM.
const string Usage = """
    usage: glix-devserver [--port N] [--http-port N] [--sn] [--key TEXT] [--push-ms N] [--repair-dir DIR] [--repair-key KEY]
                          [--account-port N --project DIR [--account-state FILE] [--account-seeds DIR]]
      --port N       game socket port (default 7001; 0 picks a free port)
      --http-port N  HTTP port for the development pages (default: none; 0 picks a free port)
      --sn           serial-number frames instead of plain ones
      --key TEXT     the payload cipher key the client sets (UTF-8); default: no cipher
      --push-ms N    interval of the numbered push messages (default 1000)
      --repair-dir DIR  a published content folder the repair service serves under /repair/files/
      --repair-key KEY  the repair client key requests are signed with (the game project's repair.clientKey)
      --account-port N   the account service's port (default: none; 0 picks a free port)
      --project DIR      the game project whose client key ("account"."clientKey") signs requests
      --account-state FILE  keeps accounts between runs (PBKDF2 hashes, never passwords)
      --account-seeds DIR   announcements.json and kvgameconfig.json
    """;

int port = 7001;
int? httpPort = null;
bool withSN = false;
byte[]? key = null;
int pushMs = 1000;
string? repairDir = null;
string repairKey = string.Empty;
int? accountPort = null;
string? project = null;
string? accountState = null;
string? accountSeeds = null;
try
{
    for (int i = 0; i < args.Length; i++)
    {
        // Moves i onto the value, so the loop's own i++ then steps past it: with --port 7002, i
        // goes from 0 to 1 here and to 2 in the loop. When no value follows, i has not moved and
        // the message names the option.
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
        int Number() => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= 65535 ? n : throw new ArgumentException(args[i] + " needs a number 0..65535");
        switch (args[i])
        {
            case "--port": port = Number(); break;
            case "--http-port": httpPort = Number(); break;
            case "--sn": withSN = true; break;
            case "--key": key = Encoding.UTF8.GetBytes(Next()); break;
            // Number allows at most 65535, and 0 becomes 1 so that the push loop has a delay
            // between messages.
            case "--push-ms": pushMs = Math.Max(1, Number()); break;
            case "--repair-dir": repairDir = Next(); break;
            case "--repair-key": repairKey = Next(); break;
            case "--account-port": accountPort = Number(); break;
            case "--project": project = Next(); break;
            case "--account-state": accountState = Next(); break;
            case "--account-seeds": accountSeeds = Next(); break;
            case "--help" or "-h": Console.WriteLine(Usage); return 0;
            default: throw new ArgumentException("unknown argument " + args[i]);
        }
    }
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("glix-devserver: " + e.Message);
    Console.Error.WriteLine(Usage);
    return 2;
}
string? clientKey = null;
try
{
    // The project is needed only for the account service, so a missing --project matters only with
    // --account-port.
    if (accountPort is not null)
        clientKey = AccountProject.ClientKey(project ?? throw new ArgumentException("--account-port needs --project DIR"));
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("glix-devserver: " + e.Message);
    Console.Error.WriteLine(Usage);
    return 2;
}

// Continuations run asynchronously so that the shutdown code after the wait does not run inside a
// signal handler; TrySetResult lets a second signal arrive without throwing.
var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
Console.CancelKeyPress += (_, e) =>
{
    // Cancelling the default action keeps the process alive long enough to stop the services.
    e.Cancel = true;
    stop.TrySetResult();
};
using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx =>
{
    ctx.Cancel = true;
    stop.TrySetResult();
});

GameSocketServer socketServer;
try
{
    socketServer = new GameSocketServer(new GameSocketOptions(port, withSN, key, TimeSpan.FromMilliseconds(pushMs)), Console.Out);
    socketServer.Start();
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"glix-devserver: cannot listen on 127.0.0.1:{port}: {e.Message}");
    return 1;
}
// Prints the listener's port rather than the option, since --port 0 is replaced by a free one
// during Start.
Console.WriteLine($"devserver: game socket on 127.0.0.1:{socketServer.Port} ({(withSN ? "serial-number" : "plain")} frames, {(key is null ? "no cipher" : "cipher on")})");

WebApplication? web = null;
if (httpPort is int hp)
{
    var builder = WebApplication.CreateSlimBuilder();
    builder.Logging.ClearProviders();
    builder.WebHost.UseKestrel(o => o.Listen(System.Net.IPAddress.Loopback, hp));
    web = builder.Build();
    web.MapMethods("/hello", ["GET", "POST"], () => Results.Text("hello from the dev server", "text/plain; charset=utf-8"));
    RepairEndpoints.Map(web, repairDir, repairKey);
    try
    {
        await web.StartAsync();
    }
    catch (IOException e)
    {
        Console.Error.WriteLine($"glix-devserver: cannot listen on 127.0.0.1:{hp}: {e.Message}");
        // The game socket is already listening at this point, so it is stopped before leaving.
        await socketServer.DisposeAsync();
        return 1;
    }
    // Read after StartAsync, when the address holds the port really bound, even for --http-port 0.
    var address = web.Urls.FirstOrDefault() ?? "?";
    Console.WriteLine($"devserver: http on {address}");
    Console.WriteLine("devserver: " + RepairEndpoints.Describe(repairDir, repairKey));
}
AccountService? accounts = null;
if (accountPort is int ap)
{
    // clientKey was set above whenever accountPort has a value, hence the null-forgiving mark.
    accounts = new AccountService(new AccountServiceOptions(ap, clientKey!, accountState, accountSeeds), Console.Out);
    try
    {
        await accounts.StartAsync();
    }
    catch (IOException e)
    {
        Console.Error.WriteLine($"glix-devserver: cannot listen on 127.0.0.1:{ap}: {e.Message}");
        await socketServer.DisposeAsync();
        return 1;
    }
}
Console.Out.Flush();

await stop.Task;
Console.WriteLine("devserver: stopping");
if (web is not null)
    await web.StopAsync();
if (accounts is not null)
    await accounts.DisposeAsync();
await socketServer.DisposeAsync();
return 0;
