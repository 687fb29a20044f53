using System.Net;
using System.Net.Sockets;

namespace Glix.Framework.Tests.Net;

/// <summary>
/// The game server's side of the socket protocol, written apart from the client's classes: its own frame
/// layout and its own RC4, so a fault shared by the client's builder and splitter still shows.
/// </summary>
public static class PeerFrames
{
    public static byte[] Plain(int id, byte[] body, byte[]? key = null)
    {
        var payload = new byte[2 + body.Length];
        payload[0] = (byte)id;
        payload[1] = (byte)(id >> 8);
        body.CopyTo(payload, 2);
        if (key is not null)
            payload = Rc4(key, payload);
        int len = payload.Length;
        return [(byte)len, (byte)(len >> 8), .. payload];
    }

    public static byte[] WithSN(int id, int sn, byte[] body, byte[]? key = null)
    {
        var payload = new byte[4 + body.Length];
        payload[0] = (byte)id;
        payload[1] = (byte)(id >> 8);
        payload[2] = (byte)sn;
        payload[3] = (byte)(sn >> 8);
        body.CopyTo(payload, 4);
        if (key is not null)
            payload = Rc4(key, payload);
        uint len = (uint)payload.Length;
        return [(byte)len, (byte)(len >> 8), (byte)(len >> 16), (byte)(len >> 24), .. payload];
    }

    /// <summary>RC4 from the key, from the start of the keystream.</summary>
    public static byte[] Rc4(byte[] key, byte[] data)
    {
        var s = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        for (int i = 0, j = 0; i < 256; i++)
        {
            j = (j + s[i] + key[i % key.Length]) % 256;
            (s[i], s[j]) = (s[j], s[i]);
        }
        var output = (byte[])data.Clone();
        for (int k = 0, i = 0, j = 0; k < output.Length; k++)
        {
            i = (i + 1) % 256;
            j = (j + s[i]) % 256;
            (s[i], s[j]) = (s[j], s[i]);
            output[k] ^= s[(s[i] + s[j]) % 256];
        }
        return output;
    }

    /// <summary>Plain frames out of a byte stream: (id, body); the rest stays in <paramref name="data"/>.</summary>
    public static List<(int Id, byte[] Body)> ReadPlain(List<byte> data, byte[]? key = null)
    {
        var frames = new List<(int, byte[])>();
        while (data.Count >= 2)
        {
            int len = data[0] | (data[1] << 8);
            if (data.Count < 2 + len)
                break;
            var payload = data.Skip(2).Take(len).ToArray();
            data.RemoveRange(0, 2 + len);
            if (key is not null)
                payload = Rc4(key, payload);
            frames.Add((payload[0] | (payload[1] << 8), payload[2..]));
        }
        return frames;
    }
}

/// <summary>A loopback game server for one connection at a time; writes what a test tells it to.</summary>
public sealed class GamePeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<byte> _received = [];
    private TcpClient? _client;

    public GamePeer() => _listener.Start();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public int Accepted { get; private set; }

    /// <summary>Waits for the client to connect (bounded).</summary>
    public void Accept()
    {
        var task = _listener.AcceptTcpClientAsync();
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "the client did not connect");
        _client?.Dispose();
        _client = task.Result;
        _client.NoDelay = true;
        _received.Clear();
        Accepted++;
    }

    public void Send(byte[] bytes)
    {
        var stream = _client!.GetStream();
        stream.Write(bytes);
        stream.Flush();
    }

    /// <summary>Sends the pieces as separate writes, pausing between them so each arrives as its own read.</summary>
    public void SendSplit(byte[] bytes, params int[] cuts)
    {
        int start = 0;
        foreach (int cut in cuts.Append(bytes.Length))
        {
            Send(bytes[start..cut]);
            start = cut;
            Thread.Sleep(30);
        }
    }

    /// <summary>Reads until <paramref name="count"/> plain frames have arrived (bounded).</summary>
    public List<(int Id, byte[] Body)> ReadPlain(int count, byte[]? key = null)
    {
        var frames = new List<(int, byte[])>();
        var stream = _client!.GetStream();
        stream.ReadTimeout = 10_000;
        var buffer = new byte[65536];
        while (frames.Count < count)
        {
            frames.AddRange(PeerFrames.ReadPlain(_received, key));
            if (frames.Count >= count)
                break;
            int n = stream.Read(buffer);
            Assert.True(n > 0, "the client closed before sending every frame");
            _received.AddRange(buffer.AsSpan(0, n).ToArray());
        }
        return frames;
    }

    public void CloseClient()
    {
        _client?.Client.Shutdown(SocketShutdown.Both);
        _client?.Dispose();
        _client = null;
    }

    public void Dispose()
    {
        _client?.Dispose();
        _listener.Stop();
    }
}
