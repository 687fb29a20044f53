using System.Buffers.Binary;

namespace Com.Tarsk.Framework.Net;

/// <summary>Receives the frames that <see cref="FrameSplitter"/> cuts out of the byte stream, in arrival order.</summary>
public interface IFrameSink
{
    /// <summary>
    /// One frame: its message id, its serial number (-1 for plain frames) and its body. The body lies in the
    /// splitter's or the caller's buffer and is valid only during the call: a sink that keeps it copies it.
    /// </summary>
    void OnFrame(int msgId, int sn, ReadOnlySpan<byte> body);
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
/// connection. One thread feeds a splitter at a time. Frames are cut where they lie: only a frame that
/// straddles two reads is copied into the accumulation buffer, and only the bytes it lacks; nothing is
/// allocated per frame.
/// </remarks>
public sealed class FrameSplitter
{
    /// <summary>
    /// The largest payload a frame may declare. Serial-number frames could announce 4 GiB; a peer that does
    /// is cut off instead of being allowed to make the client buffer it. The accumulation buffer grows with
    /// the bytes that arrive, never with what a length field announces.
    /// </summary>
    public const int MaxFrameLength = 16 * 1024 * 1024;

    private const int KeptSize = 64 * 1024;

    private byte[] _buffer = new byte[8192];
    private int _length;
    private byte[] _plain = new byte[8192];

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
        if (_buffer.Length > KeptSize)
            _buffer = new byte[8192];
        if (_plain.Length > KeptSize)
            _plain = new byte[8192];
    }

    /// <summary>Appends one read's bytes and posts every frame that is now complete.</summary>
    /// <exception cref="FrameException">A malformed or oversize frame; the kept bytes are dropped.</exception>
    public void Feed(ReadOnlySpan<byte> data, IFrameSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        int h = WithMsgSN ? 4 : 2;
        try
        {
            // The kept bytes are the front of the stream: complete their frame with just the bytes it
            // lacks, then cut the rest of the read where it lies.
            while (_length > 0)
            {
                int need = HeldNeed(h);
                if (_length < need)
                {
                    int take = Math.Min(need - _length, data.Length);
                    Append(data[..take]);
                    data = data[take..];
                    if (_length < need)
                        return;
                    // The length may have arrived with these bytes: ask again what the frame needs.
                    continue;
                }
                int used = Cut(_buffer.AsSpan(0, _length), sink, h);
                _length -= used;
                if (_length > 0)
                    Buffer.BlockCopy(_buffer, used, _buffer, 0, _length);
            }
            int consumed = Cut(data, sink, h);
            Append(data[consumed..]);
        }
        catch (FrameException)
        {
            _length = 0;
            throw;
        }
    }

    // How many bytes the kept buffer must hold before cutting it makes progress: one more than a header to
    // read a length; the whole frame once the length is known (a bad length needs nothing more: it throws).
    private int HeldNeed(int h)
    {
        if (_length <= h)
            return h + 1;
        long declared = ReadLength(_buffer, h);
        if (declared == 0 || declared < h || declared > MaxFrameLength)
            return h + 1;
        return h + (int)declared;
    }

    private static long ReadLength(ReadOnlySpan<byte> data, int h) => h == 2
        ? BinaryPrimitives.ReadUInt16LittleEndian(data)
        : BinaryPrimitives.ReadUInt32LittleEndian(data);

    private int Cut(ReadOnlySpan<byte> data, IFrameSink sink, int h)
    {
        int pos = 0;
        while (data.Length - pos > h)
        {
            long declared = ReadLength(data[pos..], h);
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
            var box = CipherBox;
            if (box is not null)
            {
                if (_plain.Length < len)
                    _plain = new byte[Math.Max(len, _plain.Length * 2)];
                var plain = _plain.AsSpan(0, len);
                new Encrypter.Keystream(box).Apply(payload, plain);
                payload = plain;
            }
            int msgId = BinaryPrimitives.ReadUInt16LittleEndian(payload);
            int sn = h == 4 ? BinaryPrimitives.ReadUInt16LittleEndian(payload[2..]) : -1;
            pos += h + len;
            sink.OnFrame(msgId, sn, payload[h..]);
        }
        return pos;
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
