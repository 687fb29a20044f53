/*
 * Checks how Platform's cipher wrappers size, pad and pass buffers to the native library, without
 * running a real cipher. A RecordingCipher is registered under the library's name and notes its
 * arguments, which the tests compare with what they passed in. Library registration, build
 * settings and Platform's fields are static, so the constructor sets them up and Dispose puts them
 * back.
 */
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Glix.Framework.Tests.NativeBridge;

public sealed class CipherWrapperTests : IDisposable
{
    private readonly RecordingCipher _lib = new();

    public CipherWrapperTests()
    {
        NativeLibraries.Register(Platform.MYDLL, _lib);
        // The text is set before IosPlatformInit runs; a test that changes it calls
        // IosPlatformInit again.
        PlatformBuildSettings.DerivationText = "derivation text of the build, 43 characters";
        Platform.IosPlatformInit();
    }

    public void Dispose()
    {
        NativeLibraries.Unregister(Platform.MYDLL, _lib);
        PlatformBuildSettings.Reset();
        Platform.reqAlertBytes = null;
        Platform.reqAlertLen = 0;
    }

    /// <summary>
    /// The length is rounded up to a multiple of 8: 13 becomes 16 and 8195 becomes 8200. In the
    /// third row 16 stays 16 although the array holds 20 bytes, so len decides and not the array.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(13, 13, 16)]
    [InlineData(16, 20, 16)]
    [InlineData(8195, 8195, 8200)]
    public void Blowfish_works_on_whole_blocks_and_answers_all_of_them(int len, int arrayLength, int expectedLength)
    {
        var bytes = Enumerable.Range(1, arrayLength).Select(i => (byte)i).ToArray();

        byte[] answer = Platform.BlowfishDecrypt([1, 2, 3], 3, bytes, len, Platform.BlowfishMode.CBC);

        Assert.Equal(expectedLength, answer.Length);
        Assert.Equal((uint)expectedLength, _lib.N);
        Assert.Equal(1, _lib.Mode);
        // The routine saw only the first len bytes, then zeros up to the block.
        Assert.Equal(bytes.Take(len).Concat(new byte[expectedLength - len]), _lib.SeenInput);
        // A padded copy is enciphered in place; whole blocks are read from the caller's array into a new one.
        Assert.Equal(len % 8 != 0, _lib.InPlace);
        Assert.Equal(len % 8 == 0, ReferenceEquals(_lib.Input, bytes));
    }

    /// <summary>
    /// 32 + 2 * 43 = 118.
    /// </summary>
    [Fact]
    public void The_derived_key_is_as_long_as_the_key_text_plus_twice_the_derivation_text()
    {
        byte[] key = Platform.GetDllVersion(new byte[32], 32);

        Assert.Equal(118, key.Length);
        Assert.Equal(43, _lib.Len1);
        Assert.Equal("derivation text of the build, 43 characters"u8.ToArray(), _lib.P1);
    }

    [Fact]
    public void Deriving_without_a_derivation_text_fails_rather_than_deriving_a_weak_key()
    {
        PlatformBuildSettings.DerivationText = null;
        Platform.IosPlatformInit();

        Assert.Throws<InvalidOperationException>(() => Platform.GetDllVersion(new byte[32], 32));
    }

    [Fact]
    public void A_missing_library_fails_as_loading_it_would()
    {
        NativeLibraries.Unregister(Platform.MYDLL);

        Assert.Throws<DllNotFoundException>(() => Platform.MyTest(1));
    }

    private sealed class RecordingCipher : ICipherLibrary
    {
        public uint N;
        public int Mode;
        public byte[] SeenInput = [];
        public byte[]? Input;
        public bool InPlace;
        public int Len1;
        public byte[] P1 = [];

        public int _MyTest(int i) => i;

        public void _GetDllVersion(byte[]? p1, int len1, byte[]? p2, int len2, byte[]? outBytes)
        {
            Len1 = len1;
            P1 = p1![..len1];
        }

        public void _BlowfishEncrypt(byte[]? ucKey, uint keyLen, byte[]? inBytes, byte[]? outBytes, uint n, int iMode) =>
            _BlowfishDecrypt(ucKey, keyLen, inBytes, outBytes, n, iMode);

        /// <summary>
        /// SeenInput is a copy, so it keeps the bytes as they were during the call, while Input
        /// holds the reference itself so that a test can tell the caller's array from a padded one.
        /// The output is left untouched.
        /// </summary>
        public void _BlowfishDecrypt(byte[]? ucKey, uint keyLen, byte[]? inBytes, byte[]? outBytes, uint n, int iMode)
        {
            N = n;
            Mode = iMode;
            Input = inBytes;
            SeenInput = inBytes![..(int)n];
            InPlace = ReferenceEquals(inBytes, outBytes);
        }
    }
}
