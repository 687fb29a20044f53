using System.Buffers.Binary;

namespace Com.Tarsk.Framework.Net;

/// <summary>Receives the frames that <see cref="FrameSplitter"/> cuts out of the byte stream, in arrival order.</summary>
public interface IFrameSink
{
    /// <summary>One frame: its message id, its serial number (-1 for plain frames) and its body, an array of its own.</summary>
    void OnFrame(int msgId, int sn, byte[] body);
}

/// <summary>A received frame that breaks the framing; the connection ends with its text.</summary>
public sealed class FrameException(string message) : Exception(message);

/// <summary>
/// Cuts game-server frames out of a TCP byte stream. Plain frames: a 16-bit length, then the payload (16-bit
/// message id, body). Serial-number frames: a 32-bit length, then the payload (16-bit message id, 16-bit
/// serial number, body). All little-endian; the length counts the payload. Bytes that do not yet make a
/// whole frame stay in the accumulation buffer until the next read completes them.
/// </summary>
/// <remarks>
/// A remainder of the header size or less always waits for the next read, even a complete zero-length
/// frame; a length of 0 is skipped. A length that is positive but shorter than the payload header, or one
/// above <see cref="MaxFrameLength"/>, throws <see cref="FrameException"/>; the caller closes the
/// connection. One thread feeds a splitter at a time.
/// </remarks>
public sealed class FrameSplitter
{
    /// <summary>
    /// The largest payload a frame may declare. Serial-number frames could announce 4 GiB; a peer that does
    /// is cut off instead of being allowed to make the client buffer it.
    /// </summary>
    public const int MaxFrameLength = 16 * 1024 * 1024;

    private byte[] _buffer = new byte[8192];
    private int _length;

    /// <summary>Serial-number frames (4-byte length and header) instead of plain ones.</summary>
    public bool WithMsgSN { get; set; }

    /// <summary>The cipher state to decipher payloads with, read at each frame; null: none.</summary>
    public byte[]? CipherBox { get; set; }

    /// <summary>Bytes kept for the next read.</summary>
    public long RemainingBytes => _length;

    /// <summary>Drops the kept bytes.</summary>
    public void Clear()
    {
        _length = 0;
        if (_buffer.Length > 64 * 1024)
            _buffer = new byte[8192];
    }

    /// <summary>Appends one read's bytes and posts every frame that is now complete.</summary>
    /// <exception cref="FrameException">A malformed or oversize frame; the kept bytes are dropped.</exception>
    public void Feed(ReadOnlySpan<byte> data, IFrameSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        try
        {
            if (_length == 0)
            {
                // Usual case: whole frames in one read are cut straight from the read buffer.
                int used = Cut(data, sink);
                Keep(data[used..]);
                return;
            }
            Append(data);
            int consumed = Cut(_buffer.AsSpan(0, _length), sink);
            int left = _length - consumed;
            if (left > 0 && consumed > 0)
                Buffer.BlockCopy(_buffer, consumed, _buffer, 0, left);
            _length = left;
        }
        catch (FrameException)
        {
            _length = 0;
            throw;
        }
    }

    private int Cut(ReadOnlySpan<byte> data, IFrameSink sink)
    {
        int h = WithMsgSN ? 4 : 2;
        int pos = 0;
        Span<byte> header = stackalloc byte[4];
        header = header[..h];
        while (data.Length - pos > h)
        {
            long declared = h == 2
                ? BinaryPrimitives.ReadUInt16LittleEndian(data[pos..])
                : BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
            if (declared == 0)
            {
                pos += h;
                continue;
            }
            if (declared < h)
                throw new FrameException("frame length shorter than its header -> " + declared);
            if (declared > MaxFrameLength)
                throw new FrameException("frame length above the limit -> " + declared);
            int len = (int)declared;
            if (data.Length - pos - h < len)
                break;
            var payload = data.Slice(pos + h, len);
            // Every byte is written below, so the array need not be cleared first.
            var body = GC.AllocateUninitializedArray<byte>(len - h);
            var box = CipherBox;
            if (box is null)
            {
                payload[..h].CopyTo(header);
                payload[h..].CopyTo(body);
            }
            else
            {
                var rc4 = new Encrypter.Keystream(box);
                rc4.Apply(payload[..h], header);
                rc4.Apply(payload[h..], body);
            }
            int msgId = BinaryPrimitives.ReadUInt16LittleEndian(header);
            int sn = h == 4 ? BinaryPrimitives.ReadUInt16LittleEndian(header[2..]) : -1;
            pos += h + len;
            sink.OnFrame(msgId, sn, body);
        }
        return pos;
    }

    private void Keep(ReadOnlySpan<byte> tail)
    {
        _length = 0;
        Append(tail);
    }

    private void Append(ReadOnlySpan<byte> data)
    {
        int need = _length + data.Length;
        if (need > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(need, _buffer.Length * 2));
        data.CopyTo(_buffer.AsSpan(_length));
        _length = need;
    }
}
