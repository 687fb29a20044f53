/*
 * Turns the bytes of WAV, Ogg Vorbis and MP3 files into interleaved float samples with their
 * channel count and rate, the form AudioClip.FromSamples takes. WAV chunks are walked by hand and
 * converted value by value; the compressed formats go through NVorbis and NLayer, whose readers
 * are drained by one shared loop. Content that can't be decoded is reported as
 * InvalidDataException carrying the clip name, and a null file as ArgumentNullException.
 */
using System.Buffers.Binary;
using NLayer;
using NVorbis;

namespace Glix.Engine;

/// <summary>RIFF WAVE files to float samples.</summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static (float[] Samples, int Channels, int Rate) Decode(byte[] file, string name)
    {
        ArgumentNullException.ThrowIfNull(file);
        var span = file.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a RIFF WAVE file");

        // The chunks start after the 12-byte header; the overall size in bytes 4 to 7 isn't
        // consulted.
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        int rate = 0;
        bool haveFormat = false;
        // Each pass needs the 8 bytes of a chunk's id and size, so a shorter tail ends the walk.
        // Unknown chunks are skipped: one at 12 with size 5 has its body at 20, and the next chunk
        // starts at 26 after the pad byte.
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            // Held as a long because the unsigned 32-bit size can exceed int, and the sum that
            // finds the next chunk must not overflow.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(pos + 4, 4));
            int body = pos + 8;
            // A writer that streams the file may leave the size too large (or 0xFFFFFFFF); take what is there.
            int available = (int)Math.Min(size, span.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16)
                    throw new InvalidDataException($"{name}: the format chunk is {available} bytes, fewer than 16");
                var f = span.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // Capped before the cast, since a rate above int.MaxValue would otherwise turn
                // negative.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(f[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    // The sub-format code occupies bytes 24 and 25, hence at least 26 bytes.
                    if (available < 26)
                        throw new InvalidDataException($"{name}: the extensible format chunk is too short");
                    // The sub-format GUID begins with the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The samples are converted as soon as the data chunk is met, so the format must
                // already be known. The first data chunk ends the walk, and anything after it is
                // left unread.
                if (!haveFormat)
                    throw new InvalidDataException($"{name}: the data chunk comes before the format chunk");
                return (Convert(span.Slice(body, available), format, channels, bits, blockAlign, rate, name), channels, rate);
            }
            // Chunks are padded to an even size.
            pos = (int)Math.Min(span.Length, body + size + (size & 1));
        }
        throw new InvalidDataException(haveFormat ? $"{name}: no data chunk" : $"{name}: no format chunk");
    }

    private static float[] Convert(ReadOnlySpan<byte> data, ushort format, ushort channels, ushort bits, ushort blockAlign, int rate, string name)
    {
        if (channels < 1 || channels > AudioClip.MaxChannels)
            throw new InvalidDataException($"{name}: {channels} channels (1..{AudioClip.MaxChannels} are supported)");
        if (rate < 1)
            throw new InvalidDataException($"{name}: sample rate {rate}");
        bool ok = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!ok)
            throw new InvalidDataException($"{name}: format {format} with {bits} bits is not supported (integer PCM 8/16/24/32 or float 32/64)");
        int bytes = bits / 8;
        // Besides catching inconsistent headers, this guarantees a nonzero divisor below, as
        // channels and bytes are both at least 1. For 16-bit stereo the block must be 2 * 2 = 4
        // bytes.
        if (blockAlign != bytes * channels)
            throw new InvalidDataException($"{name}: block size {blockAlign} does not match {channels} channels of {bits} bits");

        // Integer division drops a partial last frame: 10 bytes in blocks of 4 give 2 frames. An
        // empty data chunk gives an empty array, not an error.
        int frames = data.Length / blockAlign;
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytes, bytes);
            // Integers are divided by the magnitude of their lowest value, so they land in -1 up
            // to just below 1. 8-bit data is unsigned with silence at 128: 0 becomes -1 and 255
            // about 0.992. The 24-bit case shifts left then right by 8 to extend the sign, so FF
            // FF FF reads as -1, not 16777215. Float data is passed on without clamping.
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | s[1] << 8 | s[2] << 16) << 8 >> 8) / 8388608f,
                (FormatPcm, _) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return samples;
    }
}

/// <summary>Ogg Vorbis (NVorbis) and MP3 (NLayer) files to float samples.</summary>
internal static class CompressedAudioDecoder
{
    public static (float[] Samples, int Channels, int Rate) DecodeOgg(byte[] file, string name)
    {
        ArgumentNullException.ThrowIfNull(file);
        // Library exceptions are wrapped so that callers see one type for bad content.
        // InvalidDataException passes unwrapped, which keeps ReadAll's own messages intact, and
        // OutOfMemoryException isn't blamed on the file.
        try
        {
            using var reader = new VorbisReader(new MemoryStream(file, writable: false), true);
            // ReadAll drains the reader before returning, so disposing it here doesn't affect the
            // result.
            return ReadAll(name, reader.Channels, reader.SampleRate, reader.ReadSamples);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"{name}: not a readable Ogg Vorbis file ({e.Message})", e);
        }
    }

    public static (float[] Samples, int Channels, int Rate) DecodeMp3(byte[] file, string name)
    {
        ArgumentNullException.ThrowIfNull(file);
        try
        {
            using var mpeg = new MpegFile(new MemoryStream(file, writable: false));
            return ReadAll(name, mpeg.Channels, mpeg.SampleRate, mpeg.ReadSamples);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"{name}: not a readable MP3 file ({e.Message})", e);
        }
    }

    private static (float[], int, int) ReadAll(string name, int channels, int rate, Func<float[], int, int, int> read)
    {
        // Checked before the channel count sizes the buffer.
        if (channels < 1 || channels > AudioClip.MaxChannels || rate < 1)
            throw new InvalidDataException($"{name}: {channels} channels at {rate} Hz");
        // Room for 4096 whole frames, 8192 floats in stereo.
        var chunk = new float[4096 * channels];
        var all = new List<float>();
        int n;
        // A read may fill only part of the chunk, so just the first n values are kept; zero marks
        // the end.
        while ((n = read(chunk, 0, chunk.Length)) > 0)
            all.AddRange(chunk.AsSpan(0, n));
        // Unlike an empty WAV data chunk, a compressed file that yields no samples is an error.
        if (all.Count == 0)
            throw new InvalidDataException($"{name}: no audio in the file");
        return ([.. all], channels, rate);
    }
}
