/*
 * Checks the checksum, hash, encoding and cipher helpers mainly against values they did not
 * produce themselves: known vectors, other tools and the .NET library. The CRC tests send the same
 * bytes down several paths and require one result. The cipher tests compare the cipher text and
 * then turn it back, so an error that cancels itself out in a round trip is still seen. The AES
 * key is static state, which tests change and Dispose restores.
 */
using System.Text;
using Com.Tarsk.Framework.Utils;
using Crc32 = System.IO.Hashing.Crc32;

namespace Glix.Framework.Tests.Core;

/// <summary>
/// The first argument of Append is a finished CRC, not the raw register: 0 starts a new one, and a
/// returned value can be passed in again to continue over the next bytes.
/// </summary>
public sealed class Crc32HelperTests
{
    // Byte i of the fixture is (31·i + 7) mod 256; expected values from zlib.crc32 of the same slices.
    private static readonly byte[] s_data = Enumerable.Range(0, 1100).Select(i => (byte)((i * 31) + 7)).ToArray();

    [Theory]
    [InlineData(0, 0, 0x00000000u)]     // nothing folded: the initial value stands
    [InlineData(0, 15, 0x8F77FABBu)]    // byte loop only
    [InlineData(1, 15, 0xC0A71852u)]
    [InlineData(0, 16, 0x0636A895u)]    // exactly one 16-byte block
    [InlineData(3, 16, 0xD102906Au)]    // a block at an odd offset
    [InlineData(0, 17, 0x71B8D951u)]    // one block and one byte
    [InlineData(5, 17, 0x8106B6DDu)]
    [InlineData(0, 127, 0x4A84318Au)]   // either side of the switch to the library path
    [InlineData(0, 128, 0x9C4CE8E8u)]
    [InlineData(0, 129, 0x0F93DFACu)]
    [InlineData(0, 1000, 0x8902161Eu)]
    [InlineData(7, 1000, 0x2AD31067u)]
    [InlineData(33, 1000, 0x73F6BEE5u)]
    public void Append_from_zero_is_the_standard_crc32_of_the_slice(int offset, int length, uint expected)
    {
        Assert.Equal(expected, Crc32Helper.Append(0, s_data, offset, length));
        // Append chooses its path by length, so the table path is also called directly; otherwise
        // it would go unchecked at the lengths that Append gives to the library.
        Assert.Equal(expected, Crc32Helper.AppendTables(0, s_data.AsSpan(offset, length)));
    }

    [Theory]
    [InlineData(0x12345678u, 1000, 0x2DD2DD2Bu)]
    [InlineData(0x12345678u, 17, 0xA9D3C54Fu)]
    [InlineData(0xFFFFFFFFu, 300, 0x68A71604u)]
    public void Append_continues_from_any_initial_value_as_zlib_does(uint initial, int length, uint expected)
    {
        Assert.Equal(expected, Crc32Helper.Append(initial, s_data, 0, length));
        Assert.Equal(expected, Crc32Helper.AppendTables(initial, s_data.AsSpan(0, length)));
    }

    /// <summary>
    /// The splits leave a piece of 1, 15, 16 or 17 bytes, around one block, or put the pieces on
    /// different sides of the 128-byte switch. In the last case neither piece, 8 and 9 bytes, fills
    /// a block.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, 1)]
    [InlineData(0, 1000, 15)]
    [InlineData(0, 1000, 16)]
    [InlineData(0, 1000, 17)]
    [InlineData(0, 1000, 500)]
    [InlineData(0, 1000, 999)]
    [InlineData(7, 1000, 129)]
    [InlineData(33, 17, 8)]
    public void Appending_in_two_pieces_gives_the_crc_of_the_whole(int offset, int length, int split)
    {
        uint whole = Crc32Helper.Append(0, s_data, offset, length);
        uint first = Crc32Helper.Append(0, s_data, offset, split);
        Assert.Equal(whole, Crc32Helper.Append(first, s_data, offset + split, length - split));
    }

    [Fact]
    public void Appending_an_empty_piece_changes_nothing()
    {
        uint crc = Crc32Helper.Append(0, s_data, 0, 40);
        Assert.Equal(crc, Crc32Helper.Append(crc, s_data, 40, 0));
        Assert.Equal(crc, Crc32Helper.Append(crc, []));
    }

    [Fact]
    public void Check_value_and_library_agree_over_many_lengths()
    {
        // 0xCBF43926 is the well-known check value of this CRC for the digits 1 to 9.
        Assert.Equal(0xCBF43926u, Crc32Helper.Append(0, Encoding.ASCII.GetBytes("123456789")));
        // The fixed seed gives the same bytes and offsets in every run, so a failure can be
        // repeated.
        var rng = new Random(12345);
        var buffer = new byte[5000];
        rng.NextBytes(buffer);
        // A step of 7 shares no factor with 16, so the lengths 0 to 595 leave every possible
        // remainder after whole blocks and lie on both sides of 128.
        for (int length = 0; length < 600; length += 7)
        {
            int offset = rng.Next(0, 300);
            var span = buffer.AsSpan(offset, length);
            Assert.Equal(Crc32.HashToUInt32(span), Crc32Helper.Append(0, buffer, offset, length));
            Assert.Equal(Crc32.HashToUInt32(span), Crc32Helper.AppendTables(0, span));
        }
    }

    [Theory]
    [InlineData(0u)]            // the standard CRC
    [InlineData(0x12345678u)]   // continued: the register is added to the first block
    [InlineData(0xFFFFFFFFu)]   // an initial value whose register is zero
    public void The_carry_less_fold_gives_the_tables_result_at_every_length_and_offset(uint initial)
    {
        // Where the processor has no carry-less multiply the fold is the table path, and this holds trivially.
        var rng = new Random(777);
        var buffer = new byte[600];
        rng.NextBytes(buffer);
        // Starts at one whole 16-byte block. Going up one byte at a time covers every number of
        // bytes left over after the last block. Offset and length reach 363 at most, within the
        // 600 bytes.
        for (int length = 16; length <= 300; length++)
        {
            var span = buffer.AsSpan(rng.Next(0, 64), length);
            // The table path is the yardstick here, as the tests above tie it to the zlib values.
            Assert.Equal(Crc32Helper.AppendTables(initial, span), Crc32Helper.AppendFolded(initial, span));
        }
    }

    [Fact]
    public void Workers_continuing_pieces_of_different_lengths_at_once_all_get_their_own_crc()
    {
        var buffer = new byte[8192];
        new Random(99).NextBytes(buffer);
        Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            // Splits run from 128 to at most 3127 of 8192 bytes, for example 828 for i = 100, so
            // both pieces are long enough for the library path. Workers carry different CRCs into
            // the second call, so state shared between calls could show as a wrong result.
            int split = 128 + (i * 37 % 3000);
            uint crc = Crc32Helper.Append(0, buffer, 0, split);
            crc = Crc32Helper.Append(crc, buffer, split, buffer.Length - split);
            Assert.Equal(Crc32.HashToUInt32(buffer), crc);
        });
    }

    [Fact]
    public void Tables_hold_the_byte_table_and_its_shifted_successors()
    {
        // Sixteen tables of 256 entries lie one after another; entry i of table j is at j * 256 +
        // i.
        Assert.Equal(4096, Crc32Helper.s_table.Length);
        Assert.Equal(0x77073096u, Crc32Helper.s_table[1]);
        Assert.Equal(0x2D02EF8Du, Crc32Helper.s_table[255]);
        // Entry i of table j + 1 is entry i of table j pushed through eight more zero bits.
        for (int j = 1; j < 16; j++)
        {
            // A step of 51 samples entries 0, 51, 102, 153, 204 and 255, both ends included.
            for (int i = 0; i < 256; i += 51)
            {
                uint prev = Crc32Helper.s_table[((j - 1) * 256) + i];
                // Eight zero bits push the low byte out through table 0 and shift the rest down.
                // For a previous entry of 0x77073096 that is entry 0x96 of table 0, combined by
                // XOR with 0x00770730.
                Assert.Equal(Crc32Helper.s_table[(int)(prev & 0xFF)] ^ (prev >> 8), Crc32Helper.s_table[(j * 256) + i]);
            }
        }
    }

    [Fact]
    public void Bad_arguments_are_refused_with_the_argument_named()
    {
        Assert.Equal("input", Assert.Throws<ArgumentNullException>(() => Crc32Helper.Append(0, null!)).ParamName);
        // Null is refused even when zero bytes are asked for.
        Assert.Equal("input", Assert.Throws<ArgumentNullException>(() => Crc32Helper.Append(0, null!, 0, 0)).ParamName);
        // A bad offset is also reported under the name "length", so callers cannot tell from the
        // name which of the two was wrong.
        Assert.Equal("length", Assert.Throws<ArgumentOutOfRangeException>(() => Crc32Helper.Append(0, new byte[4], -1, 2)).ParamName);
        Assert.Equal("length", Assert.Throws<ArgumentOutOfRangeException>(() => Crc32Helper.Append(0, new byte[4], 0, -1)).ParamName);
        Assert.Equal("length", Assert.Throws<ArgumentOutOfRangeException>(() => Crc32Helper.Append(0, new byte[4], 3, 2)).ParamName);
        // int.MaxValue + 2 wraps round to a negative number, so a range check that simply adds the
        // two would let this pair through.
        Assert.Equal("length", Assert.Throws<ArgumentOutOfRangeException>(() => Crc32Helper.Append(0, new byte[4], int.MaxValue, 2)).ParamName);
    }
}

public sealed class MD5HelperTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("é中文", "46a2efe333645e1a5fe2e29429a1e766")] // hashed as UTF-8
    public void Digest_is_the_standard_md5_in_lower_case_hex(string text, string expected)
    {
        Assert.Equal(expected, MD5Helper.GetMd5Hash(text));
        Assert.Equal(expected, MD5Helper.GetMd5Hash(Encoding.UTF8.GetBytes(text)));
        // The comparison ignores the case of the hex digits, while the digest itself comes out in
        // lower case.
        Assert.True(MD5Helper.VerifyMd5Hash(text, expected.ToUpperInvariant()));
        Assert.True(MD5Helper.VerifyMd5Hash(Encoding.UTF8.GetBytes(text), expected.ToUpperInvariant()));
        Assert.False(MD5Helper.VerifyMd5Hash(text + " ", expected));
    }

    [Fact]
    public void A_stream_is_hashed_from_its_current_position()
    {
        // Position 3 skips the "xxx"; what is left is the sentence with the known digest from the
        // test above.
        var stream = new MemoryStream(Encoding.ASCII.GetBytes("xxxThe quick brown fox jumps over the lazy dog")) { Position = 3 };
        Assert.Equal("9e107d9d372bb6826bd81d3542a419d6", MD5Helper.GetMd5Hash(stream));
    }

    [Fact]
    public void Hashing_on_many_threads_at_once_gives_every_caller_its_own_digest()
    {
        // A hasher shared between threads mixes their inputs; every digest must match its own data.
        var inputs = Enumerable.Range(0, 64).Select(i => new string((char)('a' + (i % 26)), 20_000 + i)).ToArray();
        // Worked out beforehand on one thread with the library. Letters repeat after 26 inputs,
        // but each input has its own length, so all 64 digests belong to different data.
        var expected = inputs.Select(s => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(s)))).ToArray();
        var actual = new string[inputs.Length];
        for (int round = 0; round < 5; round++)
        {
            // Each worker writes only the element of its own index, so the array needs no lock.
            Parallel.For(0, inputs.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => actual[i] = MD5Helper.GetMd5Hash(inputs[i]));
            Assert.Equal(expected, actual);
        }
    }
}

public sealed class Base64Tests
{
    /// <summary>
    /// One, two and three bytes give two, one and no padding signs. The last text is 2 + 3 = 5
    /// bytes in UTF-8, hence one sign.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("f", "Zg==")]
    [InlineData("fo", "Zm8=")]
    [InlineData("foo", "Zm9v")]
    [InlineData("é中", "w6nkuK0=")]
    public void Text_is_encoded_as_its_utf8_bytes_with_padding(string text, string expected)
    {
        Assert.Equal(expected, Base64.Encode(text));
        Assert.Equal(expected, Base64.EncodeBytes(Encoding.UTF8.GetBytes(text)));
        Assert.Equal(text, Base64.Decode(expected));
        Assert.Equal(Encoding.UTF8.GetBytes(text), Base64.DecodeToBytes(expected));
    }

    [Fact]
    public void Invalid_text_is_refused()
    {
        // Three characters are not a whole group of four; the text below has the right length but
        // holds a character outside the alphabet.
        Assert.Throws<FormatException>(() => Base64.Decode("abc"));
        Assert.Throws<FormatException>(() => Base64.DecodeToBytes("a*b="));
    }
}

public sealed class AESHelperTests : IDisposable
{
    /// <summary>
    /// The key is static: without this, a key set by one test would be used by the next and break
    /// the check of the default.
    /// </summary>
    public void Dispose() => AESHelper.AES_AESKEY = AESHelper.DefaultKey;

    // Expected cipher texts from `openssl enc -aes-128-ecb -K <hex of key> -nosalt | base64`.
    [Theory]
    [InlineData("0123456789abcdef", "", "N3Ii4GGpJMWRzZwn6hY+1A==")]                                       // padding block only
    [InlineData("0123456789abcdef", "Glix test é", "l22FeweycNpoDkZyu3zPSQ==")]
    [InlineData("0123456789abcdef", "exactly16bytes!!", "vySh1i6plfqwFBKXZlyeIjdyIuBhqSTFkc2cJ+oWPtQ=")] // a full extra block
    [InlineData(AESHelper.DefaultKey, "Glix test é", "NXwmI66h74MV5ljudONZkA==")]
    public void Cipher_text_matches_an_independent_aes_128_ecb_pkcs7(string key, string plain, string expected)
    {
        // Entrypt and Decrypt take no key argument, so the key has to be set before either is
        // called.
        AESHelper.AES_AESKEY = key;
        Assert.Equal(expected, AESHelper.Entrypt(plain));
        Assert.Equal(plain, AESHelper.Decrypt(expected));
    }

    [Fact]
    public void The_default_key_is_the_shared_built_in_value()
    {
        Assert.Equal(AESHelper.DefaultKey, AESHelper.AES_AESKEY);
        Assert.Equal("Z8ljzH0ByyBFSPcr6CEwrg==", AESHelper.Entrypt(""));
    }

    [Fact]
    public void A_wrong_key_or_damaged_text_is_refused()
    {
        string cipher = AESHelper.Entrypt("some text");
        AESHelper.AES_AESKEY = "fedcba9876543210";
        // The wrong key is noticed by the padding, which no longer fits after deciphering. Key and
        // text are fixed, so the outcome is the same in every run. ThrowsAny also accepts a
        // derived exception type.
        Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => AESHelper.Decrypt(cipher));
        Assert.Throws<FormatException>(() => AESHelper.Decrypt("not base64!"));
        Assert.Throws<ArgumentException>(() => AESHelper.AES_AESKEY = "short");
        // The setter refuses a key of the wrong length before it stores anything, so the earlier
        // key stays in use.
        Assert.Equal("fedcba9876543210", AESHelper.AES_AESKEY);
    }
}

/// <summary>
/// Rotate packs the data four bytes to a word, adds a word with the byte length and enciphers the
/// whole; Reversal undoes this and uses the length word to cut off the padding. Both also accept
/// the key as text.
/// </summary>
public sealed class XYZ3DRotatorTests
{
    [Fact]
    public void Matches_the_published_example_of_the_byte_packing()
    {
        byte[] cipher = XYZ3DRotator.Rotate("Hello World! 你好，中国！", "1234567890");
        // The text is 31 bytes in UTF-8: eight words and the length word make 36 bytes of cipher
        // text.
        Assert.Equal("QncB1C0rHQoZ1eRiPM4dsZtRi9pNrp7sqvX76cFXvrrIHXL6", Convert.ToBase64String(cipher));
        Assert.Equal("Hello World! 你好，中国！", Encoding.UTF8.GetString(XYZ3DRotator.Reversal(cipher, "1234567890")!));
    }

    // Expected values from an independent port of the reference Corrected Block TEA with the same packing.
    [Theory]
    [InlineData("61", "31323334353637383930616263646566", "e5bd72d79244b9dd")]               // 1 byte: one word and the length
    [InlineData("61626364", "31323334353637383930616263646566", "8f465e0307181a99")]         // 4 bytes: still 8
    [InlineData("6162636465", "31323334353637383930616263646566", "a2a8ce82dc040d8dc5ea9218")]
    [InlineData("476c697820e4b8ade696872074657874", "31323334353637383930616263646566", "e71ed43bde534572f301de866c86ffcfa46c6c77")]
    [InlineData("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f20", "6b3379",
        "bf9b4cb42775565c2a626d0d7e359024ecdc813b8e96f76d2b5abb760717b70f3a70af2e20af0d5c")] // short key padded with zeros
    [InlineData("68656c6c6f", "3031323334353637383961626364656658595a57", "44b08d5d74d5d9c96a2daedd")] // long key cut to 16
    public void Cipher_text_matches_the_reference_algorithm(string dataHex, string keyHex, string expectedHex)
    {
        byte[] data = Convert.FromHexString(dataHex), key = Convert.FromHexString(keyHex);
        byte[] cipher = XYZ3DRotator.Rotate(data, key);
        Assert.Equal(expectedHex, Convert.ToHexStringLower(cipher));
        Assert.Equal(data, XYZ3DRotator.Reversal(cipher, key));
    }

    [Fact]
    public void Keys_are_cut_or_padded_to_sixteen_bytes()
    {
        byte[] data = Encoding.UTF8.GetBytes("key length test");
        byte[] twenty = Encoding.ASCII.GetBytes("0123456789abcdefWXYZ");
        // The bytes after the sixteenth have no effect, so keys that differ only there give the
        // same cipher text.
        Assert.Equal(XYZ3DRotator.Rotate(data, twenty[..16]), XYZ3DRotator.Rotate(data, twenty));
        byte[] three = [1, 2, 3];
        Assert.Equal(XYZ3DRotator.Rotate(data, [1, 2, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]), XYZ3DRotator.Rotate(data, three));
        byte[] sixteen = twenty[..16];
        // A key that already has sixteen bytes is handed back as the same array, not a copy.
        Assert.Same(sixteen, XYZ3DRotator.FixKey(sixteen));
    }

    [Fact]
    public void Round_trip_holds_for_every_length_around_the_word_size()
    {
        var rng = new Random(7);
        byte[] key = Encoding.ASCII.GetBytes("abc");
        // Starts at 1 because empty data takes another way: it is answered unchanged, without a
        // length word.
        for (int length = 1; length <= 40; length++)
        {
            var data = new byte[length];
            rng.NextBytes(data);
            byte[] cipher = XYZ3DRotator.Rotate(data, key);
            // The length is rounded up to whole words, plus four bytes for the length word: 4
            // bytes give 8, and 5 give 12.
            Assert.Equal(((length + 3) / 4 * 4) + 4, cipher.Length);
            Assert.Equal(data, XYZ3DRotator.Reversal(cipher, key));
        }
    }

    [Fact]
    public void Empty_data_is_answered_unchanged()
    {
        byte[] empty = [];
        // Same checks for the very array passed in, so the caller must not count on getting a new
        // one.
        Assert.Same(empty, XYZ3DRotator.Rotate(empty, "k"));
        Assert.Same(empty, XYZ3DRotator.Reversal(empty, "k"));
    }

    [Fact]
    public void Reversal_refuses_a_length_word_that_does_not_fit()
    {
        // One word is not deciphered: only a zero word is a valid (empty) text.
        Assert.Null(XYZ3DRotator.Reversal([1, 0, 0, 0], "k"));
        // The word above claims one byte with no data word to hold it, hence null; zero claims
        // nothing and fits.
        Assert.Equal(Array.Empty<byte>(), XYZ3DRotator.Reversal([0, 0, 0, 0], "k"));
        // Damaged cipher text leaves a random length word.
        byte[] cipher = XYZ3DRotator.Rotate(Encoding.ASCII.GetBytes("twelve bytes"), "k");
        // One flipped bit spoils the deciphered words. The 12 bytes of text fill three data words,
        // so only a length from 9 to 12 would be accepted, and this damage gives none of these.
        cipher[^1] ^= 0x40;
        Assert.Null(XYZ3DRotator.Reversal(cipher, "k"));
    }

    [Theory]
    [InlineData(12u, 12)]          // three data words full
    [InlineData(9u, 9)]            // three padding bytes: the most allowed
    [InlineData(8u, -1)]           // a whole word of padding
    [InlineData(13u, -1)]          // more bytes than the data words hold
    [InlineData(0xFFFFFFFFu, -1)]  // negative
    public void Unpacking_with_the_length_word_allows_at_most_three_padding_bytes(uint lengthWord, int expected)
    {
        // Words are unpacked low byte first, so 0x64636261 is "abcd". Three data words hold 12
        // bytes and at most three may be padding, which leaves 9 to 12 as valid lengths. An
        // expected value of -1 stands for a null answer.
        byte[]? bytes = XYZ3DRotator.ToByteArray([0x64636261, 0x68676665, 0x6c6b6a69, lengthWord], true);
        if (expected < 0)
            Assert.Null(bytes);
        else
            Assert.Equal(Encoding.ASCII.GetBytes("abcdefghijkl")[..expected], bytes);
    }
}
