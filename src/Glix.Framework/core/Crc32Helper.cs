using Crc32 = System.IO.Hashing.Crc32;

namespace Com.Tarsk.Framework.Utils;

/// <summary>
/// The standard CRC-32 (reflected polynomial 0xEDB88320, the same value as zlib's crc32), continued from
/// any earlier result so that a file can be folded in piece by piece.
/// </summary>
/// <remarks>
/// Short inputs are folded 16 bytes per step with sixteen lookup tables. Long inputs (the CRC checks run
/// this over every installed file) go through the vectorised System.IO.Hashing implementation, and its
/// result is joined to the earlier CRC by the standard CRC combination, which gives exactly the value the
/// tables would. Safe on any thread: the tables are only read after class initialisation.
/// </remarks>
public static class Crc32Helper
{
    /// <summary>The reflected CRC-32 polynomial.</summary>
    public const uint Poly = 0xEDB88320;

    // Below this many bytes the table loop is faster than the library call plus the combination.
    internal const int LibraryThreshold = 128;

    /// <summary>Sixteen tables of 256 entries: entry i of table j is byte value i shifted through 8 × (j + 1) bits.</summary>
    internal static readonly uint[] s_table = BuildTables();

    // x^(2^k) mod P for k = 0..31, in the reflected representation (bit 31 is x^0).
    private static readonly uint[] s_x2n = BuildPowers();

    // The power of the last length combined, replaced whole (a reference write is atomic), so threads
    // never see one length with another's power.
    private static PowerForLength? s_lastPower;

    /// <summary>The CRC-32 of <paramref name="input"/> continued from <paramref name="initialCrc"/>.</summary>
    public static uint Append(uint initialCrc, byte[] input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Append(initialCrc, input, 0, input.Length);
    }

    /// <summary>
    /// The CRC-32 of <paramref name="length"/> bytes of <paramref name="input"/> from
    /// <paramref name="offset"/>, continued from <paramref name="initialCrc"/>: Append(0, data) is the
    /// standard CRC-32, and appending a second piece to the result of the first gives the CRC of both.
    /// </summary>
    public static uint Append(uint initialCrc, byte[] input, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (offset < 0 || length < 0 || offset > input.Length - length)
            throw new ArgumentOutOfRangeException(nameof(length), "offset and length must lie inside the input");
        if (length == 0)
            return initialCrc;
        var span = new ReadOnlySpan<byte>(input, offset, length);
        if (length < LibraryThreshold)
            return AppendTables(initialCrc, span);
        return Combine(initialCrc, Crc32.HashToUInt32(span), length);
    }

    /// <summary>The sixteen-table fold, used alone for short inputs.</summary>
    internal static uint AppendTables(uint initialCrc, ReadOnlySpan<byte> data)
    {
        var t = s_table;
        uint c = ~initialCrc;
        int i = 0;
        for (; data.Length - i >= 16; i += 16)
        {
            c = t[15 * 256 + (data[i] ^ (byte)c)]
                ^ t[14 * 256 + (data[i + 1] ^ (byte)(c >> 8))]
                ^ t[13 * 256 + (data[i + 2] ^ (byte)(c >> 16))]
                ^ t[12 * 256 + (data[i + 3] ^ (byte)(c >> 24))]
                ^ t[11 * 256 + data[i + 4]]
                ^ t[10 * 256 + data[i + 5]]
                ^ t[9 * 256 + data[i + 6]]
                ^ t[8 * 256 + data[i + 7]]
                ^ t[7 * 256 + data[i + 8]]
                ^ t[6 * 256 + data[i + 9]]
                ^ t[5 * 256 + data[i + 10]]
                ^ t[4 * 256 + data[i + 11]]
                ^ t[3 * 256 + data[i + 12]]
                ^ t[2 * 256 + data[i + 13]]
                ^ t[256 + data[i + 14]]
                ^ t[data[i + 15]];
        }
        for (; i < data.Length; i++)
            c = t[(c ^ data[i]) & 0xFF] ^ (c >> 8);
        return ~c;
    }

    /// <summary>
    /// The CRC of A followed by B from the CRC of A, the CRC of B alone and the length of B: the register
    /// of A is carried through length(B) zero bytes (a multiplication by x^(8 · length) modulo P) and the
    /// CRC of B is added. Holds for any first value, since every 32-bit value is the CRC of some text.
    /// </summary>
    internal static uint Combine(uint crcA, uint crcB, long lengthB)
    {
        if (lengthB <= 0)
            return crcA;
        // Files are folded in chunks of one size, so the power for the last length is kept.
        var cached = s_lastPower;
        if (cached is null || cached.Length != lengthB)
            s_lastPower = cached = new PowerForLength(lengthB, PowerOfX8N(lengthB));
        return MultiplyModP(cached.Power, crcA) ^ crcB;
    }

    private sealed record PowerForLength(long Length, uint Power);

    // Carry-less multiplication modulo P, in the reflected representation. Branch-free: the bits of a are
    // data, and mispredicted branches would cost more than the arithmetic.
    private static uint MultiplyModP(uint a, uint b)
    {
        uint p = 0;
        for (int i = 31; i >= 0; i--)
        {
            p ^= b & (0u - ((a >> i) & 1));
            b = (b >> 1) ^ (Poly & (0u - (b & 1)));
        }
        return p;
    }

    // x^(8n) mod P: the bits of n pick the powers x^(2^(k+3)).
    private static uint PowerOfX8N(long n)
    {
        uint p = 1u << 31;
        int k = 3;
        while (n != 0)
        {
            if ((n & 1) != 0)
                p = MultiplyModP(s_x2n[k & 31], p);
            n >>= 1;
            k++;
        }
        return p;
    }

    private static uint[] BuildTables()
    {
        var table = new uint[16 * 256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i;
            for (int j = 0; j < 16; j++)
            {
                for (int bit = 0; bit < 8; bit++)
                    r = (r & 1) != 0 ? (r >> 1) ^ Poly : r >> 1;
                table[j * 256 + i] = r;
            }
        }
        return table;
    }

    private static uint[] BuildPowers()
    {
        var powers = new uint[32];
        uint p = 1u << 30;
        powers[0] = p;
        for (int k = 1; k < 32; k++)
            powers[k] = p = MultiplyModP(p, p);
        return powers;
    }
}
