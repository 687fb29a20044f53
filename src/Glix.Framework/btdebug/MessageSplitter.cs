using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;

/// <summary>A complete body: the first <see cref="Length"/> bytes of a pooled array, handed back with <see cref="Return"/> once read.</summary>
internal readonly record struct MessageBody(byte[] Buffer, int Length)
{
    public ReadOnlySpan<byte> Span => Buffer.AsSpan(0, Length);

    public void Return() => ArrayPool<byte>.Shared.Return(Buffer);
}

/// <summary>
/// Cuts length-prefixed frames out of the bytes a connection receives: the ring buffer holds what is not yet
/// a whole frame, complete bodies go to <see cref="Bodies"/> for the main thread. A length field of 0 or less
/// is skipped. A declared length above the ring's capacity could never complete, so it is reported as
/// <see cref="Oversize"/> and the caller closes the link. Bodies are pooled arrays: the reader returns each.
/// </summary>
internal sealed class MessageSplitter
{
    private readonly RingBuffer<byte> cache;
    private readonly byte[] header = new byte[4];
    private readonly string headerFailure;
    private readonly string bodyFailure;
    private int msgLength;

    public MessageSplitter(int capacity, string headerFailure, string bodyFailure)
    {
        cache = new RingBuffer<byte>(capacity);
        this.headerFailure = headerFailure;
        this.bodyFailure = bodyFailure;
    }

    public ConcurrentQueue<MessageBody> Bodies { get; } = new();

    public RingBuffer<byte> Cache => cache;

    /// <summary>The declared length that exceeds the ring, once one has been read; 0 otherwise.</summary>
    public int Oversize { get; private set; }

    /// <summary>
    /// Takes <paramref name="count"/> received bytes, in parts when the ring cannot hold them at once: it
    /// writes what fits, cuts the frames that completed, and goes on. Answers false only when a declared
    /// length exceeds the ring (see <see cref="Oversize"/>); the remaining bytes are then dropped.
    /// </summary>
    public bool Take(byte[] data, int count)
    {
        int offset = 0;
        while (offset < count)
        {
            int room = cache.Capacity - cache.DataLength;
            int part = Math.Min(room, count - offset);
            cache.Write(data, offset, part);
            offset += part;
            Split();
            if (Oversize > 0)
                return false;
        }
        return true;
    }

    private void Split()
    {
        while (true)
        {
            if (msgLength <= 0)
            {
                if (cache.DataLength < 4)
                    return;
                if (!cache.Read(header, 0, 4))
                    throw new InvalidOperationException(headerFailure);
                msgLength = BinaryPrimitives.ReadInt32BigEndian(header);
                // An empty or negative length announces nothing: read the next length field at once, so a
                // frame that arrived behind it is not held back until more bytes come.
                if (msgLength <= 0)
                    continue;
                if (msgLength > cache.Capacity)
                {
                    Oversize = msgLength;
                    return;
                }
            }
            if (cache.DataLength < msgLength)
                return;
            var body = ArrayPool<byte>.Shared.Rent(msgLength);
            if (!cache.Read(body, 0, msgLength))
            {
                ArrayPool<byte>.Shared.Return(body);
                throw new InvalidOperationException(bodyFailure + msgLength);
            }
            Bodies.Enqueue(new MessageBody(body, msgLength));
            msgLength = -1;
        }
    }
}
