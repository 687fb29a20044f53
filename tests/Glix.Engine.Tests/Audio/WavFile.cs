/*
 * Assembles small RIFF WAVE files in memory from caller-supplied chunks. Chunk appends to a list
 * and returns the same builder, so calls chain, and Build writes the list in that order behind a
 * RIFF header. Format and ExtensibleFormat produce bodies for a format chunk, while Pcm16 runs the
 * whole path for plain 16-bit samples.
 */
using System.Text;

namespace Glix.Engine.Tests.Audio;

/// <summary>Builds RIFF WAVE files chunk by chunk, so a test can make the odd ones too.</summary>
public sealed class WavFile
{
    private readonly List<(string Id, byte[] Body, uint? DeclaredSize)> _chunks = [];

    public static byte[] Format(ushort format, ushort channels, int rate, ushort bits, ushort? blockAlign = null)
    {
        // Without an override, a frame holds one sample per channel: 2 channels of 16 bits give 2
        // * 16 / 8 = 4 bytes.
        ushort align = blockAlign ?? (ushort)(channels * bits / 8);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        w.Write(rate * align);
        w.Write(align);
        w.Write(bits);
        return ms.ToArray();
    }

    /// <summary>An extensible format chunk whose sub-format is <paramref name="subFormat"/>.</summary>
    public static byte[] ExtensibleFormat(ushort subFormat, ushort channels, int rate, ushort bits)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Format(0xFFFE, channels, rate, bits));
        // The 22 counts the bytes that follow it: 2 + 4 + 2 + 14.
        w.Write((ushort)22);
        w.Write(bits);
        w.Write(3u);
        w.Write(subFormat);
        w.Write(new byte[14]);
        return ms.ToArray();
    }

    public WavFile Chunk(string id, byte[] body, uint? declaredSize = null)
    {
        _chunks.Add((id, body, declaredSize));
        return this;
    }

    public byte[] Build()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        foreach (var (id, body, declared) in _chunks)
        {
            w.Write(Encoding.ASCII.GetBytes(id));
            // A declared size replaces the number in the header but leaves the body bytes as they
            // are, so the two can disagree.
            w.Write(declared ?? (uint)body.Length);
            w.Write(body);
            // Chunks start on even offsets; the pad byte is not counted in the chunk's own size.
            if (body.Length % 2 == 1)
                w.Write((byte)0);
        }
        var bytes = ms.ToArray();
        // Patched last because the total is unknown until the chunks are written; it leaves out
        // the 8 bytes of "RIFF" and the size itself.
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }

    public static byte[] Pcm16(ushort channels, int rate, params short[] samples)
    {
        var data = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
            BitConverter.GetBytes(samples[i]).CopyTo(data, i * 2);
        return new WavFile().Chunk("fmt ", Format(1, channels, rate, 16)).Chunk("data", data).Build();
    }
}
