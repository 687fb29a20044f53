/*
 * Exercises the key derivation and Blowfish calls, partly through the static members of Platform
 * and partly on Mylib itself. The constructor registers a Mylib instance, sets the derivation text
 * and runs the platform init, and DerivedKey relies on that setup. Round trips, a separately
 * computed HKDF and fixed cipher texts check the results from different sides. The registration
 * and the build settings are static state, so Dispose takes them down again after each test case.
 */
using System.Security.Cryptography;
using System.Text;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Host.Native;

namespace Glix.Host.Tests;

public sealed class MylibTests : IDisposable
{
    // Test values of the build settings; a shipped build takes its own from the game project.
    private const string DerivationText = "a key derivation text of exactly 43 letters";
    /// <summary>
    /// 32 ASCII characters, so the character count and the UTF-8 byte count are the same number.
    /// </summary>
    private const string BundleKey = "0123456789abcdef0123456789ABCDEF";

    private readonly Mylib _lib = new();

    public MylibTests()
    {
        // The library is registered and the text set before the init call; a test that changes the
        // text has to run the init again.
        NativeLibraries.Register(Mylib.LibraryName, _lib);
        PlatformBuildSettings.DerivationText = DerivationText;
        Platform.IosPlatformInit();
    }

    public void Dispose()
    {
        // xunit builds a new instance of this class for each test case, so static state left
        // behind here would reach the next case.
        NativeLibraries.Unregister(Mylib.LibraryName, _lib);
        PlatformBuildSettings.Reset();
        Platform.reqAlertBytes = null;
    }

    /// <summary>
    /// Passes the character count as the byte count, which holds only while the key text is ASCII.
    /// </summary>
    private static byte[] DerivedKey() => Platform.GetDllVersion(Encoding.UTF8.GetBytes(BundleKey), BundleKey.Length);

    [Fact]
    public void The_derived_key_of_a_32_byte_key_text_is_118_bytes_and_depends_on_both_texts()
    {
        byte[] key = DerivedKey();
        // Also 43 characters long, so the two derivations differ in the content of the text and
        // not in its length.
        PlatformBuildSettings.DerivationText = "another key derivation text of 43 letters!!";
        Platform.IosPlatformInit();
        byte[] other = DerivedKey();

        Assert.Equal(118, key.Length);
        Assert.Equal(118, other.Length);
        Assert.NotEqual(key, other);
        Assert.NotEqual(key, Platform.GetDllVersion(Encoding.UTF8.GetBytes(BundleKey.ToUpperInvariant()), 32));
    }

    [Fact]
    public void The_derivation_is_the_documented_HKDF()
    {
        // The key text is the input key material, the derivation text is the salt and the fixed
        // label is the info. 118 bytes take four SHA-256 outputs, 128 bytes, with the last one cut
        // short.
        byte[] expected = HKDF.DeriveKey(HashAlgorithmName.SHA256, Encoding.ASCII.GetBytes(BundleKey), 118,
            Encoding.ASCII.GetBytes(DerivationText), Encoding.ASCII.GetBytes("glix mylib derived key v1"));

        Assert.Equal(expected, DerivedKey());
    }

    public static TheoryData<int, Platform.BlowfishMode> Lengths()
    {
        var data = new TheoryData<int, Platform.BlowfishMode>();
        // Pairs every mode with an empty input, a short one with a partial block, a long one with
        // a partial block (8195 bytes, padded to 8200) and one of whole blocks.
        foreach (var mode in Enum.GetValues<Platform.BlowfishMode>())
            foreach (int len in new[] { 0, 13, 8 * 1024 + 3, 64 })
                data.Add(len, mode);
        return data;
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Enciphering_then_deciphering_gives_the_zero_padded_plain_text(int len, Platform.BlowfishMode mode)
    {
        byte[] key = DerivedKey();
        byte[] plain = RandomNumberGenerator.GetBytes(len);

        byte[] sealedBytes = Platform.BlowfishEncrypt(key, key.Length, plain, len, mode);
        byte[] opened = Platform.BlowfishDecrypt(key, key.Length, sealedBytes, sealedBytes.Length, mode);

        // Rounds up to the 8-byte block: 13 gives 20 / 8 = 2 blocks, so 16 bytes, while 0 and 64
        // stay as they are.
        int padded = (len + 7) / 8 * 8;
        Assert.Equal(padded, sealedBytes.Length);
        // Deciphering leaves the zero padding on, so a caller that needs the exact text must keep
        // its length elsewhere.
        Assert.Equal(plain.Concat(new byte[padded - len]), opened);
        // With length 0 both sequences are empty and therefore equal, so only inputs with a full
        // first block are compared.
        if (len >= 8)
            Assert.NotEqual(opened.Take(8), sealedBytes.Take(8));
    }

    [Fact]
    public void The_modes_differ_and_a_wrong_key_does_not_open()
    {
        byte[] key = DerivedKey();
        // Equal non-zero blocks: on zeros CBC and CFB give the same first blocks.
        byte[] plain = Enumerable.Repeat((byte)0x5A, 32).ToArray();

        // GetValues returns the modes in order of their numeric value, which is what lets the
        // indexes below stand for modes. Two hex digits make a byte, so 16 digits are one block.
        var sealedByMode = Enum.GetValues<Platform.BlowfishMode>().Select(m => Convert.ToHexString(Platform.BlowfishEncrypt(key, key.Length, plain, 32, m))).ToArray();
        byte[] wrong = (byte[])key.Clone();
        // Flips a single bit in the last of the 118 bytes, which shows that the end of a long key
        // counts too.
        wrong[117] ^= 1;
        byte[] opened = Platform.BlowfishDecrypt(wrong, wrong.Length, Convert.FromHexString(sealedByMode[1]), 32, Platform.BlowfishMode.CBC);

        Assert.Equal(3, sealedByMode.Distinct().Count());
        Assert.NotEqual(plain, opened);
        // ECB on equal blocks shows equal blocks; the chained modes do not.
        Assert.Equal(sealedByMode[0][..16], sealedByMode[0][16..32]);
        Assert.NotEqual(sealedByMode[1][..16], sealedByMode[1][16..32]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Deciphering_in_place_gives_what_deciphering_into_a_new_array_gives(int mode)
    {
        byte[] key = DerivedKey();
        byte[] data = RandomNumberGenerator.GetBytes(64);
        // 64 bytes are eight whole blocks, so no padding appears and the results can be compared
        // with the data directly.
        byte[] sealedBytes = Mylib.Encrypt(key, data, mode);

        byte[] inPlace = (byte[])sealedBytes.Clone();
        // Input and output are the same array. A chained mode needs the previous cipher block
        // after its plain text has overwritten it, so this case can fail where separate arrays
        // work.
        _lib._BlowfishDecrypt(key, (uint)key.Length, inPlace, inPlace, 64, mode);

        Assert.Equal(data, inPlace);
        Assert.Equal(data, Mylib.Decrypt(key, sealedBytes, mode));
    }

    // Fixed answers worked out apart from this code: the key and IV as the class documents them (SHA-512
    // and SHA-256 of label and key with python3's hashlib) and the cipher text from OpenSSL's Blowfish
    // through python3's cryptography package (ECB, CBC, full-block CFB), so a content tool written anew
    // can check that it agrees.
    [Theory]
    [InlineData(0, KnownAnswers.Ecb)]
    [InlineData(1, KnownAnswers.Cbc)]
    [InlineData(2, KnownAnswers.Cfb)]
    public void Known_answers_pin_the_key_reduction_the_IV_and_the_block_order(int mode, string expectedHex)
    {
        byte[] key = Encoding.ASCII.GetBytes(KnownAnswers.Key);
        byte[] plain = Encoding.ASCII.GetBytes(KnownAnswers.Plain);

        // The comparison is case-sensitive and the expected answers are in lower case. The plain
        // text is exactly two blocks, so each answer is 32 digits with no padding.
        Assert.Equal(expectedHex, Convert.ToHexStringLower(Mylib.Encrypt(key, plain, mode)));
    }

    [Fact]
    public void Byte_counts_that_are_not_whole_blocks_are_refused()
    {
        byte[] key = DerivedKey();

        // 12 is not a multiple of 8; the next call has a whole block but an output array of only 4
        // bytes. Assert.Throws wants exactly ArgumentException, so a derived exception type would
        // fail.
        Assert.Throws<ArgumentException>(() => _lib._BlowfishEncrypt(key, (uint)key.Length, new byte[12], new byte[12], 12, 1));
        Assert.Throws<ArgumentException>(() => _lib._BlowfishEncrypt(key, (uint)key.Length, new byte[8], new byte[4], 8, 1));
    }
}

/// <summary>
/// These are constants because attribute arguments must be known at compile time. Changing the key
/// or the plain text makes all three answers invalid.
/// </summary>
internal static class KnownAnswers
{
    public const string Key = "known answer key";
    public const string Plain = "sixteen byte txt";
    public const string Ecb = "cd304adfc0cac715055624f17b4bcbc1";
    public const string Cbc = "8f763a2f5cb5eeac43dc629c31e996e0";
    public const string Cfb = "0a4d9f5e985bffca83d89ec512a15d3d";
}
