using System.Buffers.Binary;

namespace Com.Tarsk.Framework.Net;

/// <summary>Builds the game server's frames (the layout is on <see cref="FrameSplitter"/>).</summary>
public static class FrameBuilder
{
    /// <summary>A plain frame: 16-bit length, then the payload (id, body), enciphered with <paramref name="box"/> when set.</summary>
    /// <exception cref="OverflowException">The id is outside 0..65535, or the body is longer than 65533 bytes.</exception>
    public static byte[] Plain(int msgId, ReadOnlySpan<byte> body, byte[]? box)
    {
        ushort id = checked((ushort)msgId);
        ushort length = checked((ushort)(body.Length + 2));
        var frame = new byte[2 + length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, length);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), id);
        body.CopyTo(frame.AsSpan(4));
        if (box is not null)
            Encipher(frame.AsSpan(2), box);
        return frame;
    }

    /// <summary>A serial-number frame: 32-bit length, then the payload (id, serial number, body), enciphered with <paramref name="box"/> when set.</summary>
    /// <exception cref="OverflowException">The id or the serial number is outside 0..65535.</exception>
    public static byte[] WithSN(int msgId, int sn, ReadOnlySpan<byte> body, byte[]? box)
    {
        ushort id = checked((ushort)msgId);
        ushort serial = checked((ushort)sn);
        var frame = new byte[8 + body.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)(body.Length + 4));
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), id);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(6), serial);
        body.CopyTo(frame.AsSpan(8));
        if (box is not null)
            Encipher(frame.AsSpan(4), box);
        return frame;
    }

    private static void Encipher(Span<byte> payload, byte[] box)
    {
        var rc4 = new Encrypter.Keystream(box);
        rc4.Apply(payload, payload);
    }
}
