using System.Text;
using Glix.Engine;

namespace Com.Tarsk.Framework.Utils;

public static partial class Platform
{
    /// <summary>Blowfish chaining modes of "mylib". Every caller in the framework uses <see cref="CBC"/>.</summary>
    public enum BlowfishMode
    {
        ECB = 0,
        CBC = 1,
        CFB = 2,
    }

    /// <summary>The cipher library: key derivation and Blowfish.</summary>
    public const string MYDLL = "mylib";

    /// <summary>The UTF-8 bytes of the derivation text, prepared by <see cref="Init"/>.</summary>
    public static byte[]? reqAlertBytes;

    /// <summary>Their count.</summary>
    public static int reqAlertLen;

    /// <summary>The key-derivation text, a build setting (<see cref="PlatformBuildSettings.DerivationText"/>).</summary>
    public static string? reqAlertError => PlatformBuildSettings.DerivationText;

    private static ICipherLibrary MyLib => NativeLibraries.Get<ICipherLibrary>(MYDLL);

    /// <summary>Prepares the derivation text's bytes; runs on every platform.</summary>
    public static void IosPlatformInit()
    {
        string? text = reqAlertError;
        if (string.IsNullOrEmpty(text))
        {
            reqAlertBytes = null;
            reqAlertLen = 0;
            Debugger.LogError("the game project sets no key-derivation text (cipher.derivationText)");
            return;
        }
        reqAlertBytes = Encoding.UTF8.GetBytes(text);
        reqAlertLen = reqAlertBytes.Length;
    }

    public static int MyTest(int i) => MyLib._MyTest(i);

    /// <summary>The key derived from the key-text bytes: <paramref name="len"/> + 2 × <see cref="reqAlertLen"/> bytes, kept in memory only.</summary>
    /// <exception cref="InvalidOperationException">The derivation text was not prepared: a key derived without it would not open the content.</exception>
    public static byte[] GetDllVersion(byte[] p, int len)
    {
        if (reqAlertBytes is null)
            throw new InvalidOperationException("no key-derivation text: Platform.Init has not run or the game project sets none");
        var derived = new byte[len + 2 * reqAlertLen];
        MyLib._GetDllVersion(reqAlertBytes, reqAlertLen, p, len, derived);
        return derived;
    }

    /// <summary>Enciphers the first <paramref name="len"/> bytes, zero-padded to a multiple of 8; answers that many bytes.</summary>
    public static byte[] BlowfishEncrypt(byte[] key, int keyLen, byte[] bytes, int len, BlowfishMode mode) =>
        Blowfish(key, keyLen, bytes, len, mode, encrypt: true);

    /// <summary>Deciphers the first <paramref name="len"/> bytes (padded as on enciphering); the padding's zeros stay at the end.</summary>
    public static byte[] BlowfishDecrypt(byte[] key, int keyLen, byte[] bytes, int len, BlowfishMode mode) =>
        Blowfish(key, keyLen, bytes, len, mode, encrypt: false);

    private static byte[] Blowfish(byte[] key, int keyLen, byte[] bytes, int len, BlowfishMode mode, bool encrypt)
    {
        byte[] input;
        byte[] output;
        int n;
        if (len % 8 == 0)
        {
            n = len;
            input = bytes;
            output = new byte[n];
        }
        else
        {
            n = len - (len % 8) + 8;
            input = new byte[n];
            Array.Copy(bytes, input, len);
            // The routine works in place on the padded copy.
            output = input;
        }
        if (encrypt)
            MyLib._BlowfishEncrypt(key, (uint)keyLen, input, output, (uint)n, (int)mode);
        else
            MyLib._BlowfishDecrypt(key, (uint)keyLen, input, output, (uint)n, (int)mode);
        return output;
    }
}
