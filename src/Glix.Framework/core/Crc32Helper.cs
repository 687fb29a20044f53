using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Crc32 = System.IO.Hashing.Crc32;

namespace Com.Tarsk.Framework.Utils;

/// <summary>
/// The standard CRC-32 (reflected polynomial 0xEDB88320, the same value as zlib's crc32), continued from
/// any earlier result so that a file can be folded in piece by piece.
/// </summary>
/// <remarks>
/// Short inputs are folded 16 bytes per step: with carry-less multiplication where the processor has it
/// (the 16 bytes left at the end are then reduced by the tables), else with sixteen lookup tables. Long inputs (the CRC checks run
/// this over every installed file) go through the vectorised System.IO.Hashing implementation, and its
/// result is joined to the earlier CRC by the standard CRC combination, which gives exactly the value the
/// tables would. Safe on any thread: the tables are only read after class initialisation.
/// </remarks>
public static class Crc32Helper
{
    /// <summary>The reflected CRC-32 polynomial.</summary>
    public const uint Poly = 0xEDB88320;

    // Below this many bytes the fold here is faster than the library (see the short-input CRC benchmark)
    // and needs no combination with an earlier value.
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
        // From zero the library's result is the answer itself, with nothing to combine.
        if (length >= LibraryThreshold)
            return initialCrc == 0 ? Crc32.HashToUInt32(span) : Combine(initialCrc, Crc32.HashToUInt32(span), length);
        return length >= FoldThreshold && CanFold ? AppendFolded(initialCrc, span) : AppendTables(initialCrc, span);
    }

    // From one whole block on, the carry-less fold beats the tables.
    internal const int FoldThreshold = 16;

    internal static bool CanFold => Pclmulqdq.IsSupported && Sse2.IsSupported;

    // x^(128+32) and x^(128-32) mod P, bit-reflected and shifted left by one: multiplying the low and the
    // high half of a 16-byte remainder by them carries it 16 bytes forward.
    private const ulong FoldLow = 0x01_7519_97D0;
    private const ulong FoldHigh = 0x00_CCAA_009E;
    // x^64 mod P in the same form: folds the remaining 96 bits to 64.
    private const ulong Fold64 = 0x01_63CD_6124;
    // P itself and floor(x^64 / P), bit-reflected, for the Barrett reduction of the last 64 bits.
    private const ulong Polynomial = 0x01_DB71_0641;
    private const ulong BarrettMu = 0x01_F701_1641;

    /// <summary>The sixteen-table fold, used alone for short inputs where there is no carry-less multiply.</summary>
    internal static uint AppendTables(uint initialCrc, ReadOnlySpan<byte> data)
    {
        ref byte p = ref MemoryMarshal.GetReference(data);
        uint c = ~initialCrc;
        int i = 0;
        for (; data.Length - i >= 16; i += 16)
            c = Block16(c, ref Unsafe.Add(ref p, i));
        return i == data.Length ? ~c : ~Tail(c, ref Unsafe.Add(ref p, i), data.Length - i);
    }

    /// <summary>
    /// The carry-less fold: the first 16 bytes, with the register added to them, are carried forward over
    /// each further block; the 16 bytes left are reduced to the register (to 64 bits, then by Barrett
    /// reduction to 32), and the last bytes that do not fill a block go through the tables. Without
    /// <see cref="CanFold"/>, or below 16 bytes, this is <see cref="AppendTables"/>.
    /// </summary>
    internal static uint AppendFolded(uint initialCrc, ReadOnlySpan<byte> data)
    {
        if (data.Length < 16 || !CanFold)
            return AppendTables(initialCrc, data);
        ref byte p = ref MemoryMarshal.GetReference(data);
        var k = Vector128.Create(FoldLow, FoldHigh);
        var x = Vector128.LoadUnsafe(ref p) ^ Vector128.CreateScalar(~initialCrc).AsByte();
        int i = 16;
        for (; data.Length - i >= 16; i += 16)
        {
            var v = x.AsUInt64();
            x = (Pclmulqdq.CarrylessMultiply(v, k, 0x00) ^ Pclmulqdq.CarrylessMultiply(v, k, 0x11)).AsByte()
                ^ Vector128.LoadUnsafe(ref p, (nuint)i);
        }
        uint c = Reduce(x.AsUInt64());
        return ~(i == data.Length ? c : Tail(c, ref Unsafe.Add(ref p, i), data.Length - i));
    }

    // The register of a 16-byte remainder.
    private static uint Reduce(Vector128<ulong> x)
    {
        var low32 = Vector128.Create(0xFFFF_FFFFul);
        // 128 bits to 96: the low half carried over the high one.
        x = Sse2.ShiftRightLogical128BitLane(x, 8) ^ Pclmulqdq.CarrylessMultiply(x, Vector128.Create(FoldLow, FoldHigh), 0x10);
        // 96 bits to 64.
        x = Sse2.ShiftRightLogical128BitLane(x, 4) ^ Pclmulqdq.CarrylessMultiply(x & low32, Vector128.CreateScalar(Fold64), 0x00);
        // Barrett: the quotient estimate from mu, times P, taken off.
        var barrett = Vector128.Create(Polynomial, BarrettMu);
        var q = Pclmulqdq.CarrylessMultiply(x & low32, barrett, 0x10) & low32;
        x ^= Pclmulqdq.CarrylessMultiply(q, barrett, 0x00);
        return x.AsUInt32().GetElement(1);
    }

    // One sixteen-table step over the 16 bytes at b, the register added to the first four.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Block16(uint c, ref byte b)
    {
        ref uint t = ref MemoryMarshal.GetArrayDataReference(s_table);
        return T(ref t, 15, (byte)(b ^ c))
            ^ T(ref t, 14, (byte)(Unsafe.Add(ref b, 1) ^ (c >> 8)))
            ^ T(ref t, 13, (byte)(Unsafe.Add(ref b, 2) ^ (c >> 16)))
            ^ T(ref t, 12, (byte)(Unsafe.Add(ref b, 3) ^ (c >> 24)))
            ^ T(ref t, 11, Unsafe.Add(ref b, 4))
            ^ T(ref t, 10, Unsafe.Add(ref b, 5))
            ^ T(ref t, 9, Unsafe.Add(ref b, 6))
            ^ T(ref t, 8, Unsafe.Add(ref b, 7))
            ^ T(ref t, 7, Unsafe.Add(ref b, 8))
            ^ T(ref t, 6, Unsafe.Add(ref b, 9))
            ^ T(ref t, 5, Unsafe.Add(ref b, 10))
            ^ T(ref t, 4, Unsafe.Add(ref b, 11))
            ^ T(ref t, 3, Unsafe.Add(ref b, 12))
            ^ T(ref t, 2, Unsafe.Add(ref b, 13))
            ^ T(ref t, 1, Unsafe.Add(ref b, 14))
            ^ T(ref t, 0, Unsafe.Add(ref b, 15));
    }

    // Fewer than 16 bytes: eight at once, then four, then one by one.
    private static uint Tail(uint c, ref byte b, int n)
    {
        ref uint t = ref MemoryMarshal.GetArrayDataReference(s_table);
        int i = 0;
        if (n >= 8)
        {
            c = T(ref t, 7, (byte)(b ^ c))
                ^ T(ref t, 6, (byte)(Unsafe.Add(ref b, 1) ^ (c >> 8)))
                ^ T(ref t, 5, (byte)(Unsafe.Add(ref b, 2) ^ (c >> 16)))
                ^ T(ref t, 4, (byte)(Unsafe.Add(ref b, 3) ^ (c >> 24)))
                ^ T(ref t, 3, Unsafe.Add(ref b, 4))
                ^ T(ref t, 2, Unsafe.Add(ref b, 5))
                ^ T(ref t, 1, Unsafe.Add(ref b, 6))
                ^ T(ref t, 0, Unsafe.Add(ref b, 7));
            i = 8;
        }
        if (n - i >= 4)
        {
            ref byte q = ref Unsafe.Add(ref b, i);
            c = T(ref t, 3, (byte)(q ^ c))
                ^ T(ref t, 2, (byte)(Unsafe.Add(ref q, 1) ^ (c >> 8)))
                ^ T(ref t, 1, (byte)(Unsafe.Add(ref q, 2) ^ (c >> 16)))
                ^ T(ref t, 0, (byte)(Unsafe.Add(ref q, 3) ^ (c >> 24)));
            i += 4;
        }
        for (; i < n; i++)
            c = T(ref t, 0, (byte)(c ^ Unsafe.Add(ref b, i))) ^ (c >> 8);
        return c;
    }

    // Entry of table j for byte value v; both in range by construction (j < 16, v < 256).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint T(ref uint tables, int j, byte v) => Unsafe.Add(ref tables, (j << 8) | v);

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
