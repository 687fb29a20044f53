using System.Security.Cryptography;
using System.Text;
using Glix.Engine;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Parameters;

namespace Glix.Host.Native;

/// <summary>
/// The cipher library "mylib": key derivation and Blowfish in ECB, CBC and CFB. The content tool enciphers
/// with this same class, so what it writes the client opens. The scheme, fixed for version 1:
/// <list type="bullet">
/// <item>Derivation (<c>_GetDllVersion</c>): HKDF-SHA256 with the key text as input key material, the
/// derivation text as salt and the info "glix mylib derived key v1", expanded to len2 + 2 × len1 bytes
/// (118 for a 32-byte key text and the 43-byte derivation text).</item>
/// <item>Reduction to a Blowfish key: Blowfish takes at most 56 bytes, so the cipher key is the first 56
/// bytes of SHA-512("glix mylib blowfish key v1" ‖ the keyLen bytes given), for every key length.</item>
/// <item>IV of CBC and CFB: the first 8 bytes of SHA-256("glix mylib iv v1" ‖ the keyLen bytes given). A
/// fixed IV per key keeps enciphering deterministic, as content builds must be; equal plain-text prefixes
/// show, which is acceptable for shipped content and why this cipher is never for a user's secrets.</item>
/// <item>Blocks: each 8-byte block is two 32-bit halves in big-endian order (the order of the published
/// Blowfish test vectors); CFB feeds back whole 64-bit blocks.</item>
/// </list>
/// The byte count of a Blowfish call must be a multiple of 8; input and output may be the same array.
/// </summary>
public sealed class Mylib : ICipherLibrary
{
    public const string LibraryName = "mylib";

    public const int BlowfishKeyBytes = 56;

    private static readonly byte[] s_deriveInfo = Encoding.ASCII.GetBytes("glix mylib derived key v1");
    private static readonly byte[] s_keyLabel = Encoding.ASCII.GetBytes("glix mylib blowfish key v1");
    private static readonly byte[] s_ivLabel = Encoding.ASCII.GetBytes("glix mylib iv v1");

    /// <summary>Echoes its argument: the library answers, so it is loaded.</summary>
    public int _MyTest(int i) => i;

    public void _GetDllVersion(byte[]? p1, int len1, byte[]? p2, int len2, byte[]? outBytes)
    {
        var derivation = Slice(p1, len1, nameof(p1));
        var keyText = Slice(p2, len2, nameof(p2));
        int length = len2 + 2 * len1;
        var output = Slice(outBytes, length, nameof(outBytes));
        Derive(derivation, keyText, output);
    }

    public void _BlowfishEncrypt(byte[]? ucKey, uint keyLen, byte[]? inBytes, byte[]? outBytes, uint n, int iMode) =>
        Run(ucKey, keyLen, inBytes, outBytes, n, iMode, forEncryption: true);

    public void _BlowfishDecrypt(byte[]? ucKey, uint keyLen, byte[]? inBytes, byte[]? outBytes, uint n, int iMode) =>
        Run(ucKey, keyLen, inBytes, outBytes, n, iMode, forEncryption: false);

    /// <summary>The derived key of a key text under a derivation text (what <c>_GetDllVersion</c> writes).</summary>
    public static byte[] DeriveKey(ReadOnlySpan<byte> derivationText, ReadOnlySpan<byte> keyText)
    {
        var output = new byte[keyText.Length + 2 * derivationText.Length];
        Derive(derivationText, keyText, output);
        return output;
    }

    /// <summary>Enciphers <paramref name="data"/> (a multiple of 8 bytes) under a derived key, into a new array.</summary>
    public static byte[] Encrypt(byte[] derivedKey, byte[] data, int mode)
    {
        var output = new byte[data.Length];
        new Mylib()._BlowfishEncrypt(derivedKey, (uint)derivedKey.Length, data, output, (uint)data.Length, mode);
        return output;
    }

    /// <summary>Deciphers <paramref name="data"/> (a multiple of 8 bytes) under a derived key, into a new array.</summary>
    public static byte[] Decrypt(byte[] derivedKey, byte[] data, int mode)
    {
        var output = new byte[data.Length];
        new Mylib()._BlowfishDecrypt(derivedKey, (uint)derivedKey.Length, data, output, (uint)data.Length, mode);
        return output;
    }

    private static void Derive(ReadOnlySpan<byte> derivation, ReadOnlySpan<byte> keyText, Span<byte> output)
    {
        if (output.Length > 0)
            HKDF.DeriveKey(HashAlgorithmName.SHA256, keyText, output, derivation, s_deriveInfo);
    }

    private static void Run(byte[]? key, uint keyLen, byte[]? input, byte[]? output, uint n, int mode, bool forEncryption)
    {
        if (n % 8 != 0)
            throw new ArgumentException("Blowfish works on whole 8-byte blocks", nameof(n));
        var keyBytes = Slice(key, checked((int)keyLen), nameof(key));
        _ = Slice(input, checked((int)n), nameof(input));
        _ = Slice(output, checked((int)n), nameof(output));
        if (n == 0)
            return;
        var cipher = Cipher(keyBytes, mode, forEncryption);
        // Through one array when input and output overlap: each block is read before it is written.
        byte[] inArray = input!;
        byte[] outArray = output!;
        for (int offset = 0; offset < (int)n; offset += 8)
            cipher.ProcessBlock(inArray, offset, outArray, offset);
    }

    private static IBlockCipher Cipher(ReadOnlySpan<byte> key, int mode, bool forEncryption)
    {
        var engine = new BlowfishEngine();
        var keyParameter = new KeyParameter(Reduce(key));
        IBlockCipher cipher;
        ICipherParameters parameters;
        switch (mode)
        {
            case 0:
                cipher = engine;
                parameters = keyParameter;
                break;
            case 1:
                cipher = new CbcBlockCipher(engine);
                parameters = new ParametersWithIV(keyParameter, Iv(key));
                break;
            case 2:
                cipher = new CfbBlockCipher(engine, 64);
                parameters = new ParametersWithIV(keyParameter, Iv(key));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "0 ECB, 1 CBC or 2 CFB");
        }
        cipher.Init(forEncryption, parameters);
        return cipher;
    }

    private static byte[] Reduce(ReadOnlySpan<byte> key) => Labelled(SHA512.HashData, s_keyLabel, key)[..BlowfishKeyBytes];

    private static byte[] Iv(ReadOnlySpan<byte> key) => Labelled(SHA256.HashData, s_ivLabel, key)[..8];

    private static byte[] Labelled(Func<byte[], byte[]> hash, byte[] label, ReadOnlySpan<byte> key)
    {
        var message = new byte[label.Length + key.Length];
        label.CopyTo(message, 0);
        key.CopyTo(message.AsSpan(label.Length));
        return hash(message);
    }

    // What a native routine would read or write through the address: a shorter array is a memory fault.
    private static Span<byte> Slice(byte[]? array, int length, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length, name);
        if (length == 0)
            return [];
        if (array is null)
            throw new ArgumentNullException(name, "a null address for a non-empty range");
        if (array.Length < length)
            throw new ArgumentException($"the array holds {array.Length} bytes, {length} asked", name);
        return array.AsSpan(0, length);
    }
}
