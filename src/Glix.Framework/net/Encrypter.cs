namespace Com.Tarsk.Framework.Net;

/// <summary>
/// The game server's payload cipher: RC4 with the keystream restarted for every frame. Every frame in either
/// direction is XOR-ed with the same keystream prefix, so two frames of one key leak the XOR of their
/// payloads: this is obfuscation the protocol asks for, not confidentiality. It stays for compatibility
/// with the game server.
/// </summary>
public class Encrypter
{
    /// <summary>The largest useful key length; nothing enforces it.</summary>
    public const int MaxKeyLen = 256;

    /// <summary>The 256-byte state built from <paramref name="key"/> (the RC4 key schedule).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The key is empty.</exception>
    public static byte[] Init(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0)
            throw new ArgumentOutOfRangeException(nameof(key), "encrypter init failed, the key is empty");
        var s = new byte[256];
        for (int k = 0; k < 256; k++)
            s[k] = (byte)k;
        int j = 0;
        for (int i = 0; i < 256; i++)
        {
            j = (j + s[i] + key[i % key.Length]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
        }
        return s;
    }

    /// <summary>
    /// A new array: <paramref name="value"/> XOR-ed with the keystream of a copy of <paramref name="box"/>,
    /// from its start. Neither argument changes; enciphering and deciphering are the same call.
    /// </summary>
    public static byte[] Crypt(byte[] value, byte[] box)
    {
        ArgumentNullException.ThrowIfNull(value);
        var result = new byte[value.Length];
        var rc4 = new Keystream(box);
        rc4.Apply(value, result);
        return result;
    }

    /// <summary>
    /// The keystream of one frame, started from a copy of the state. A frame is processed in pieces
    /// (header, then body) without first copying it whole.
    /// </summary>
    internal ref struct Keystream
    {
        private Span256 _s;
        private int _i;
        private int _j;

        public Keystream(byte[] box)
        {
            ArgumentNullException.ThrowIfNull(box);
            if (box.Length != 256)
                throw new ArgumentException("encrypter state must be 256 bytes -> " + box.Length, nameof(box));
            box.AsSpan().CopyTo(_s);
            _i = 0;
            _j = 0;
        }

        /// <summary>Writes <paramref name="source"/> XOR the next keystream bytes to <paramref name="target"/> (same length; may be the same span).</summary>
        public void Apply(scoped ReadOnlySpan<byte> source, scoped Span<byte> target)
        {
            Span<byte> s = _s;
            int i = _i, j = _j;
            for (int k = 0; k < source.Length; k++)
            {
                i = (i + 1) & 0xFF;
                byte si = s[i];
                j = (j + si) & 0xFF;
                byte sj = s[j];
                s[i] = sj;
                s[j] = si;
                target[k] = (byte)(source[k] ^ s[(si + sj) & 0xFF]);
            }
            _i = i;
            _j = j;
        }
    }

    [System.Runtime.CompilerServices.InlineArray(256)]
    internal struct Span256
    {
        private byte _first;
    }
}
