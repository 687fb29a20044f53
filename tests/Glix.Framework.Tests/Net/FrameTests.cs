/*
 * Checks the game socket's wire format from three sides: the RC4 cipher against fixed outputs, the
 * exact bytes the frame builder writes, and the splitter that cuts a received stream back into
 * frames. Two layouts are covered, both little-endian: a 16-bit length then the message id, or a
 * 32-bit length then the id and a serial number. The length counts the bytes after itself, and the
 * cipher covers those same bytes, starting its keystream again for each frame. Enciphered and
 * random frames are compared with or built by PeerFrames, which shares no code with the client.
 */
using System.Text;
using Com.Tarsk.Framework.Net;

namespace Glix.Framework.Tests.Net;

public sealed class EncrypterTests
{
    [Theory]
    [InlineData("Key", "Plaintext", "BBF316E8D940AF0AD3")]
    [InlineData("Wiki", "pedia", "1021BF0420")]
    [InlineData("Secret", "Attack at dawn", "459448701A190F4FA514250A38D4")]
    public void Crypt_matches_the_published_vectors_and_restarts_the_keystream_every_call(string key, string plain, string cipherHex)
    {
        var box = Encrypter.Init(Encoding.ASCII.GetBytes(key));
        // A snapshot of the key state. RC4 swaps entries as it runs, so Crypt has to work on its
        // own copy; if it changed this box, the second call below would give different bytes.
        var boxBefore = (byte[])box.Clone();
        var value = Encoding.ASCII.GetBytes(plain);

        var first = Encrypter.Crypt(value, box);
        var second = Encrypter.Crypt(value, box);

        Assert.Equal(cipherHex, Convert.ToHexString(first));
        Assert.Equal(first, second);
        Assert.Equal(boxBefore, box);
        Assert.Equal(plain, Encoding.ASCII.GetString(value));
        // RC4 XORs data with the keystream, so the same call with the same box also deciphers.
        Assert.Equal(value, Encrypter.Crypt(first, box));
    }

    [Fact]
    public void An_empty_key_is_refused_and_the_manager_keeps_its_previous_cipher()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Encrypter.Init([]));
        // Empty data is allowed, unlike an empty key, and gives an empty result.
        Assert.Empty(Encrypter.Crypt([], Encrypter.Init([1])));

        var manager = new NetworkManager { EncrypterKey = [1, 2, 3] };
        var box = manager.EncrypterBox;
        // The setter has to fail before it replaces the box, so the manager still holds the very
        // same instance afterwards. Null, by contrast, is accepted and clears the cipher.
        Assert.Throws<ArgumentOutOfRangeException>(() => manager.EncrypterKey = []);
        Assert.Same(box, manager.EncrypterBox);
        manager.EncrypterKey = null;
        Assert.Null(manager.EncrypterBox);
    }
}

public sealed class FrameBuilderTests
{
    /// <summary>
    /// For id 0x1234 and body 61 62 63 the length is 2 + 3 = 5, giving 05 00, then the id low byte
    /// first as 34 12, then the body. Spaces in the expected text are for reading and are removed
    /// before comparing.
    /// </summary>
    [Theory]
    [InlineData(0x1234, "616263", "050034126162 63")]
    [InlineData(0x1234, "", "02003412")]
    [InlineData(65535, "", "0200FFFF")]
    public void Plain_frames_have_the_expected_bytes(int id, string bodyHex, string frameHex)
    {
        var frame = FrameBuilder.Plain(id, Convert.FromHexString(bodyHex), null);
        Assert.Equal(frameHex.Replace(" ", "", StringComparison.Ordinal), Convert.ToHexString(frame));
    }

    /// <summary>
    /// With an empty body the length is still 4, for two bytes of id and two of serial number.
    /// </summary>
    [Theory]
    [InlineData(0x1234, 7, "", "040000003412 0700")]
    [InlineData(1, 65535, "AA", "050000000100FFFFAA")]
    public void Serial_number_frames_have_the_expected_bytes(int id, int sn, string bodyHex, string frameHex)
    {
        var frame = FrameBuilder.WithSN(id, sn, Convert.FromHexString(bodyHex), null);
        Assert.Equal(frameHex.Replace(" ", "", StringComparison.Ordinal), Convert.ToHexString(frame));
    }

    /// <summary>
    /// The third row needs a length of 2 + 65534 = 65536, one more than 16 bits hold.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0, true, true)]        // id below the range
    [InlineData(65536, 0, 0, true, true)]     // id above it
    [InlineData(1, 65534, 0, true, false)]    // one byte too long for the plain 16-bit length; fine with 32 bits
    [InlineData(1, 0, -1, false, true)]       // serial number below the range
    [InlineData(1, 0, 65536, false, true)]    // and above it
    public void Out_of_range_values_raise_overflow(int id, int bodyLength, int sn, bool plainFails, bool snFails)
    {
        var body = new byte[bodyLength];
        // The serial number rows skip this check, because a plain frame carries no serial number
        // to refuse.
        if (plainFails)
            Assert.Throws<OverflowException>(() => FrameBuilder.Plain(id, body, null));
        if (snFails)
            Assert.Throws<OverflowException>(() => FrameBuilder.WithSN(id, sn, body, null));
        else
            Assert.NotNull(FrameBuilder.WithSN(id, sn, body, null));
    }

    [Fact]
    public void The_largest_plain_body_fits()
    {
        // 65533 + 2 for the id is 65535, the top of the 16-bit length; the two length bytes bring
        // the array to 65537.
        Assert.Equal(65537, FrameBuilder.Plain(1, new byte[65533], null).Length);
    }

    [Fact]
    public void Enciphered_frames_keep_the_length_and_match_an_independent_rc4()
    {
        byte[] key = Encoding.ASCII.GetBytes("game-key");
        var box = Encrypter.Init(key);
        byte[] body = Encoding.ASCII.GetBytes("hello");

        var plain = FrameBuilder.Plain(0x0102, body, box);
        var again = FrameBuilder.Plain(0x0102, body, box);
        var sn = FrameBuilder.WithSN(0x0102, 9, body, box);

        // Equal output for equal input shows that no keystream position is carried from one frame
        // to the next.
        Assert.Equal(plain, again);
        Assert.Equal(PeerFrames.Plain(0x0102, body, key), plain);
        Assert.Equal(PeerFrames.WithSN(0x0102, 9, body, key), sn);
        // The length prefix stays in clear, since the receiver needs it to find the frame's end
        // before deciphering.
        Assert.Equal(FrameBuilder.Plain(0x0102, body, null)[..2], plain[..2]);
    }
}

public sealed class FrameSplitterTests
{
    private sealed class Sink : IFrameSink
    {
        public List<(int Id, int Sn, byte[] Body)> Frames { get; } = [];

        /// <summary>
        /// The body arrives as a span, which a list cannot hold, so it is copied to an array.
        /// </summary>
        public void OnFrame(int msgId, int sn, ReadOnlySpan<byte> body) => Frames.Add((msgId, sn, body.ToArray()));
    }

    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    /// <summary>
    /// Expected text is "id:body" for plain frames and "id/sn:body" with serial numbers, bodies in
    /// hex; the last value is the byte count still buffered. In the three-read row the length 5
    /// calls for 7 bytes in all, and the buffer holds 1, then 4, then 7.
    /// </summary>
    [Theory]
    // two whole frames in one read come out in order
    [InlineData(false, new[] { "03000100AA 03000200BB" }, "1:AA 2:BB", 0)]
    // a frame over three reads comes out once, after the third
    [InlineData(false, new[] { "05", "000300", "616263" }, "3:616263", 0)]
    // a zero length is skipped, the frame behind it is posted
    [InlineData(false, new[] { "0000 03000400CC" }, "4:CC", 0)]
    // exactly the header size left: kept, even a complete zero-length frame
    [InlineData(false, new[] { "03000100AA 0000" }, "1:AA", 2)]
    [InlineData(true, new[] { "05000000 0100 0700 EE 00000000" }, "1/7:EE", 4)]
    // an empty body
    [InlineData(true, new[] { "04000000 3412 0500" }, "4660/5:", 0)]
    public void Frames_are_cut_across_reads(bool withSN, string[] reads, string expected, long remaining)
    {
        var splitter = new FrameSplitter { WithMsgSN = withSN };
        var sink = new Sink();
        foreach (var read in reads)
            splitter.Feed(Hex(read), sink);

        // The splitter reports -1 as the serial number of a plain frame, which picks the shorter
        // form.
        string got = string.Join(" ", sink.Frames.Select(f => (f.Sn < 0 ? $"{f.Id}" : $"{f.Id}/{f.Sn}") + ":" + Convert.ToHexString(f.Body)));
        Assert.Equal(expected, got);
        Assert.Equal(remaining, splitter.RemainingBytes);
    }

    /// <summary>
    /// Each row goes past the bare header, because a buffer holding exactly a header is kept
    /// without being judged.
    /// </summary>
    [Theory]
    [InlineData(false, "0100 FFFF")]                 // plain length 1: shorter than the message id
    [InlineData(true, "03000000 FFFFFFFF")]          // serial-number length 3: shorter than id and serial number
    [InlineData(true, "01000001 00")]                // 16 MiB + 1 declared: refused before it is buffered
    public void Malformed_and_oversize_frames_throw_and_drop_the_buffer(bool withSN, string bytes)
    {
        var splitter = new FrameSplitter { WithMsgSN = withSN };
        Assert.Throws<FrameException>(() => splitter.Feed(Hex(bytes), new Sink()));
        Assert.Equal(0, splitter.RemainingBytes);
    }

    [Fact]
    public void A_cipher_set_between_reads_applies_to_frames_cut_after_it()
    {
        byte[] key = [9, 8, 7];
        var splitter = new FrameSplitter();
        var sink = new Sink();
        var clear = PeerFrames.Plain(5, [1, 2]);
        var secret = PeerFrames.Plain(6, [3, 4], key);

        // Sends the whole clear frame plus the first 3 of the second frame's 6 bytes: its length
        // and one enciphered byte. That byte is buffered before the cipher is set, so deciphering
        // has to happen when the frame is cut, not when bytes arrive.
        splitter.Feed([.. clear, .. secret[..3]], sink);
        splitter.CipherBox = Encrypter.Init(key);
        splitter.Feed(secret[3..], sink);

        Assert.Equal([(5, -1), (6, -1)], sink.Frames.Select(f => (f.Id, f.Sn)));
        Assert.Equal([3, 4], sink.Frames[1].Body);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    [InlineData(false, 3)]
    [InlineData(true, 4)]
    public void Random_frames_in_random_chunks_come_out_as_sent(bool withSN, int seed)
    {
        // A fixed seed makes a failing run repeatable.
        var random = new Random(seed);
        // Even seeds encipher, so in the rows above the serial number layout runs with a cipher
        // and the plain one without.
        byte[]? key = seed % 2 == 0 ? [(byte)seed, 42] : null;
        var sent = new List<(int Id, int Sn, byte[] Body)>();
        var stream = new List<byte>();
        for (int k = 0; k < 400; k++)
        {
            // Mostly small bodies, some across several reads, and the odd zero-length frame.
            int length = random.Next(10) == 0 ? random.Next(8000, 30000) : random.Next(0, 300);
            var body = new byte[length];
            random.NextBytes(body);
            int id = random.Next(65536);
            int sn = withSN ? random.Next(65536) : -1;
            // The empty frame is not added to the sent list, as the splitter should skip it. A
            // real frame follows it, so it is never left as the last bytes of the stream.
            if (random.Next(20) == 0)
                stream.AddRange(new byte[withSN ? 4 : 2]);
            stream.AddRange(withSN ? PeerFrames.WithSN(id, sn, body, key) : PeerFrames.Plain(id, body, key));
            sent.Add((id, sn, body));
        }
        var bytes = stream.ToArray();
        var splitter = new FrameSplitter { WithMsgSN = withSN, CipherBox = key is null ? null : Encrypter.Init(key) };
        var sink = new Sink();
        for (int pos = 0; pos < bytes.Length;)
        {
            // About one read in ten is a single byte, which makes cuts inside headers likely; the
            // others reach up to 8999 bytes and may hold many frames.
            int n = Math.Min(bytes.Length - pos, random.Next(10) == 0 ? 1 : random.Next(1, 9000));
            splitter.Feed(bytes.AsSpan(pos, n), sink);
            pos += n;
        }

        Assert.Equal(sent.Count, sink.Frames.Count);
        for (int k = 0; k < sent.Count; k++)
        {
            Assert.Equal(sent[k].Id, sink.Frames[k].Id);
            Assert.Equal(sent[k].Sn, sink.Frames[k].Sn);
            Assert.Equal(sent[k].Body, sink.Frames[k].Body);
        }
    }
}
