/*
 * Turns a block of pixels into a complete PNG file held in memory. Encode checks the sizes, then
 * writes the signature and three chunks in the order PNG demands: header, image data, end. The
 * image data comes from CompressRows, which tries five filters on each row, keeps the one Score
 * rates lowest and feeds it to a zlib stream. No state outlives a call.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Glix.Engine;

/// <summary>Writes PNG files: 8-bit RGBA, not interlaced, one filter chosen per row.</summary>
public static class PngCodec
{
    private static readonly byte[] s_signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Encodes <paramref name="bottomUpPixels"/> (bottom row first, width × height of them).</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color32> bottomUpPixels)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}×{height} must be positive");
        // The product is taken as long because it can overflow int: 65536 × 65536 would wrap to 0
        // and let any span through. Surplus pixels are ignored.
        if (bottomUpPixels.Length < (long)width * height)
            throw new ArgumentException($"{bottomUpPixels.Length} pixels for a {width}×{height} image", nameof(bottomUpPixels));

        using var file = new MemoryStream();
        file.Write(s_signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;   // bits per channel
        header[9] = 6;   // colour type: RGBA
        header[10] = 0;  // deflate
        header[11] = 0;  // adaptive filtering
        header[12] = 0;  // not interlaced
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", CompressRows(width, height, bottomUpPixels));
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    private static byte[] CompressRows(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        int stride = width * 4;
        // Starts as zeros, which is what PNG filters must see above the top row. The swap after
        // each row then leaves the unfiltered row above here.
        var previous = new byte[stride];
        var current = new byte[stride];
        var filtered = new byte[stride];
        var best = new byte[stride];
        using var data = new MemoryStream();
        // The inner block ends before data is read, since disposing the zlib stream writes out its
        // last bytes and checksum.
        using (var z = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
        {
            // PNG stores the top row first.
            for (int y = height - 1; y >= 0; y--)
            {
                var row = pixels.Slice(y * width, width);
                for (int x = 0; x < width; x++)
                {
                    var c = row[x];
                    current[x * 4] = c.R;
                    current[x * 4 + 1] = c.G;
                    current[x * 4 + 2] = c.B;
                    current[x * 4 + 3] = c.A;
                }
                byte bestFilter = 0;
                long bestScore = long.MaxValue;
                for (byte f = 0; f <= 4; f++)
                {
                    Filter(f, current, previous, filtered);
                    long score = Score(filtered);
                    // Filter 0 beats the starting score, so best is filled for each row; on a tie
                    // the lower filter number stays.
                    if (score < bestScore)
                    {
                        bestScore = score;
                        bestFilter = f;
                        // A copy, because the next filter overwrites filtered.
                        filtered.CopyTo(best, 0);
                    }
                }
                z.WriteByte(bestFilter);
                z.Write(best);
                (previous, current) = (current, previous);
            }
        }
        return data.ToArray();
    }

    private static void Filter(byte type, byte[] cur, byte[] prev, byte[] outRow)
    {
        for (int i = 0; i < cur.Length; i++)
        {
            // Left, above and above-left bytes of the same channel, four bytes being one pixel;
            // those left of the first pixel count as 0.
            int a = i >= 4 ? cur[i - 4] : 0, b = prev[i], c = i >= 4 ? prev[i - 4] : 0;
            int predictor = type switch
            {
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => 0,
            };
            // Wraps modulo 256: 5 with predictor 10 gives 251, and a decoder gets 5 back from 251
            // + 10.
            outRow[i] = (byte)(cur[i] - predictor);
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // For a = 10, b = 20, c = 15, p is 15 and c wins at distance 0. Ties go to a, then b, an
        // order decoders rely on.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    // The usual heuristic: the row whose bytes, read as signed, sum to the least magnitude compresses best.
    private static long Score(byte[] row)
    {
        long sum = 0;
        foreach (var v in row)
            sum += Math.Abs((int)(sbyte)v);
        return sum;
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        Span<byte> typeBytes = [(byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3]];
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length.
        var crc = new Crc32();
        crc.Append(typeBytes);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        s.Write(word);
    }
}
