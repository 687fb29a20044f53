/*
 * Supplies small, valid media as byte arrays, so tests can fill bundles without sample files
 * beside them. Pictures and WAV sound are computed from their arguments, the compressed formats
 * are decoded from text constants, and the font is read from disk. Nothing is cached: each call or
 * property read makes a new array, so a test may change its bytes without affecting another.
 */
using System.Text;
using Glix.Engine;

namespace Glix.Engine.Tests.Assets;

/// <summary>
/// Small media files for asset tests: pictures and WAV sound are built here; the JPEG (2×2 red), the OGG and
/// the MP3 (short 440 Hz tones at 8 kHz mono) are tiny encoder outputs kept as Base64; the font is the
/// system's DejaVu Sans.
/// </summary>
public static class MediaSamples
{
    /// <summary>A PNG of the given size, every pixel <paramref name="color"/>.</summary>
    public static byte[] Png(int width, int height, Color32 color)
    {
        // One entry per pixel, so the array length matches the size passed to the encoder. As all
        // pixels are equal, row order cannot matter here.
        var pixels = new Color32[width * height];
        Array.Fill(pixels, color);
        return PngCodec.Encode(width, height, pixels);
    }

    /// <summary>
    /// JPEG does not keep colours exactly, so compare decoded pixels with a tolerance.
    /// </summary>
    public static byte[] Jpeg => Convert.FromBase64String("/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAMCAgMCAgMDAwMEAwMEBQgFBQQEBQoHBwYIDAoMDAsKCwsNDhIQDQ4RDgsLEBYQERMUFRUVDA8XGBYUGBIUFRT/2wBDAQMEBAUEBQkFBQkUDQsNFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBT/wAARCAACAAIDAREAAhEBAxEB/8QAFAABAAAAAAAAAAAAAAAAAAAACP/EABQQAQAAAAAAAAAAAAAAAAAAAAD/xAAVAQEBAAAAAAAAAAAAAAAAAAAHCf/EABQRAQAAAAAAAAAAAAAAAAAAAAD/2gAMAwEAAhEDEQA/ADoDFU3/2Q==");

    /// <summary>A 16-bit mono PCM WAV of <paramref name="frames"/> samples at <paramref name="rate"/> Hz (a rising ramp).</summary>
    public static byte[] Wav(int frames = 800, int rate = 8000)
    {
        var ms = new MemoryStream();
        // BinaryWriter stores numbers with the low byte first, which is the order a RIFF file
        // needs.
        var w = new BinaryWriter(ms);
        // Tags are written as raw bytes, because BinaryWriter.Write(string) would put a length in
        // front of the text.
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out the tag and this field itself: 36 more header bytes plus two
        // per sample. For 800 frames that is 1636, in an array of 1644 bytes.
        w.Write(36 + frames * 2);
        // The space after "fmt" belongs to the tag, as chunk tags have four characters.
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        // Size of the format fields that follow: four of two bytes and two of four bytes make 16.
        // Adding a field means changing this number and the 36 above.
        w.Write(16);
        // Format 1 is uncompressed PCM; the next value is the channel count.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        // Bytes per second: one channel of two-byte samples, so 8000 Hz gives 16000. With more
        // channels, this value, the frame size below and both chunk sizes would have to grow too.
        w.Write(rate * 2);
        // Bytes in one frame across all channels, followed by the bits in one sample.
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        // Counts sample bytes only, without the header: 1600 for 800 frames.
        w.Write(frames * 2);
        // Sample i has the value i * 16, so the default 800 frames end at 12784. The ramp rises
        // for up to 2048 frames, whose last value is 32752; the next would be 32768, which does
        // not fit a short and wraps to -32768.
        for (int i = 0; i < frames; i++)
            w.Write((short)(i * 16));
        return ms.ToArray();
    }

    /// <summary>
    /// The pieces are joined by the compiler and decoded as one text, so only the whole has to be
    /// valid Base64 and a piece may end anywhere. Keep their order when editing.
    /// </summary>
    public static byte[] Ogg => Convert.FromBase64String(
        "T2dnUwACAAAAAAAAAADGa11ZAAAAAK0gwC8BHgF2b3JiaXMAAAAAAUAfAAAAAAAAsDYAAAAAAACZAU9nZ1MAAAAAAAAAAAAAxmtd" +
        "WQEAAAA4pf3ZC0T///////////+1A3ZvcmJpczQAAABYaXBoLk9yZyBsaWJWb3JiaXMgSSAyMDIwMDcwNCAoUmVkdWNpbmcgRW52" +
        "aXJvbm1lbnQpAAAAAAEFdm9yYmlzEkJDVgEAAAEADFIUISUZU0pjCJVSUikFHWNQW0cdY9Q5RiFkEFOISRmle08qlVhKyBFSWClF" +
        "HVNMU0mVUpYpRR1jFFNIIVPWMWWhcxRLhkkJJWxNrnQWS+iZY5YxRh1jzlpKnWPWMUUdY1JSSaFzGDpmJWQUOkbF6GJ8MDqVokIo" +
        "vsfeUukthYpbir3XGlPrLYQYS2nBCGFz7bXV3EpqxRhjjDHGxeJTKILQkFUAAAEAAEAEAUJDVgEACgAAwlAMRVGA0JBVAEAGAIAA" +
        "FEVxFMdxHEeSJMsCQkNWAQBAAAACAAAojuEokiNJkmRZlmVZlqZ5lqi5qi/7ri7rru3qug6EhqwEAMgAABiGIYfeScyQU5BJJilV" +
        "zDkIofUOOeUUZNJSxphijFHOkFMMMQUxhtAphRDUTjmlDCIIQ0idZM4gSz3o4GLnOBAasiIAiAIAAIxBjCHGkHMMSgYhco5JyCBE" +
        "zjkpnZRMSiittJZJCS2V1iLnnJROSialtBZSy6SU1kIrBQAABDgAAARYCIWGrAgAogAAEIOQUkgpxJRiTjGHlFKOKceQUsw5xZhy" +
        "jDHoIFTMMcgchEgpxRhzTjnmIGQMKuYchAwyAQAAAQ4AAAEWQqEhKwKAOAEAgyRpmqVpomhpmih6pqiqoiiqquV5pumZpqp6oqmq" +
        "pqq6rqmqrmx5nml6pqiqnimqqqmqrmuqquuKqmrLpqvatumqtuzKsm67sqzbnqrKtqm6sm6qrm27smzrrizbuuR5quqZput6pum6" +
        "quvasuq6su2ZpuuKqivbpuvKsuvKtq3Ksq5rpum6oqvarqm6su3Krm27sqz7puvqturKuq7Ksu7btq77sq0Lu+i6tq7Krq6rsqzr" +
        "si3rtmzbQsnzVNUzTdf1TNN1Vde1bdV1bVszTdc1XVeWRdV1ZdWVdV11ZVv3TNN1TVeVZdNVZVmVZd12ZVeXRde1bVWWfV11ZV+X" +
        "bd33ZVnXfdN1dVuVZdtXZVn3ZV33hVm3fd1TVVs3XVfXTdfVfVvXfWG2bd8XXVfXVdnWhVWWdd/WfWWYdZ0wuq6uq7bs66os676u" +
        "68Yw67owrLpt/K6tC8Or68ax676u3L6Patu+8Oq2Mby6bhy7sBu/7fvGsamqbZuuq+umK+u6bOu+b+u6cYyuq+uqLPu66sq+b+u6" +
        "8Ou+Lwyj6+q6Ksu6sNqyr8u6Lgy7rhvDatvC7tq6cMyyLgy37yvHrwtD1baF4dV1o6vbxm8Lw9I3dr4AAIABBwCAABPKQKEhKwKA" +
        "OAEABiEIFWMQKsYghBBSCiGkVDEGIWMOSsYclBBKSSGU0irGIGSOScgckxBKaKmU0EoopaVQSkuhlNZSai2m1FoMobQUSmmtlNJa" +
        "aim21FJsFWMQMuekZI5JKKW0VkppKXNMSsagpA5CKqWk0kpJrWXOScmgo9I5SKmk0lJJqbVQSmuhlNZKSrGl0kptrcUaSmktpNJa" +
        "Sam11FJtrbVaI8YgZIxByZyTUkpJqZTSWuaclA46KpmDkkopqZWSUqyYk9JBKCWDjEpJpbWSSiuhlNZKSrGFUlprrdWYUks1lJJa" +
        "SanFUEprrbUaUys1hVBSC6W0FkpprbVWa2ottlBCa6GkFksqMbUWY22txRhKaa2kElspqcUWW42ttVhTSzWWkmJsrdXYSi051lpr" +
        "Si3W0lKMrbWYW0y5xVhrDSW0FkpprZTSWkqtxdZaraGU1koqsZWSWmyt1dhajDWU0mIpKbWQSmyttVhbbDWmlmJssdVYUosxxlhz" +
        "S7XVlFqLrbVYSys1xhhrbjXlUgAAwIADAECACWWg0JCVAEAUAABgDGOMQWgUcsw5KY1SzjknJXMOQggpZc5BCCGlzjkIpbTUOQeh" +
        "lJRCKSmlFFsoJaXWWiwAAKDAAQAgwAZNicUBCg1ZCQBEAQAgxijFGITGIKUYg9AYoxRjECqlGHMOQqUUY85ByBhzzkEpGWPOQScl" +
        "hBBCKaWEEEIopZQCAAAKHAAAAmzQlFgcoNCQFQFAFAAAYAxiDDGGIHRSOikRhExKJ6WREloLKWWWSoolxsxaia3E2EgJrYXWMmsl" +
        "xtJiRq3EWGIqAADswAEA7MBCKDRkJQCQBwBAGKMUY845ZxBizDkIITQIMeYchBAqxpxzDkIIFWPOOQchhM455yCEEELnnHMQQgih" +
        "gxBCCKWU0kEIIYRSSukghBBCKaV0EEIIoZRSCgAAKnAAAAiwUWRzgpGgQkNWAgB5AACAMUo5JyWlRinGIKQUW6MUYxBSaq1iDEJK" +
        "rcVYMQYhpdZi7CCk1FqMtXYQUmotxlpDSq3FWGvOIaXWYqw119RajLXm3HtqLcZac865AADcBQcAsAMbRTYnGAkqNGQlAJAHAEAg" +
        "pBRjjDmHlGKMMeecQ0oxxphzzinGGHPOOecUY4w555xzjDHnnHPOOcaYc84555xzzjnnoIOQOeecc9BB6JxzzjkIIXTOOecchBAK" +
        "AAAqcAAACLBRZHOCkaBCQ1YCAOEAAIAxlFJKKaWUUkqoo5RSSimllFICIaWUUkoppZRSSimllFJKKaWUUkoppZRSSimllFJKKaWU" +
        "UkoppZRSSimllFJKKaWUUkoppZRSSimllFJKKaWUUkoppZRSSimllFJKKaWUUkoppZRSSimllFJKKaWUUkoppZRSSimllFJKKZVS" +
        "SimllFJKKaWUUkoppQAg3woHAP8HG2dYSTorHA0uNGQlABAOAAAYwxiEjDknJaWGMQildE5KSSU1jEEopXMSUkopg9BaaqWk0lJK" +
        "GYSUYgshlZRaCqW0VmspqbWUUigpxRpLSqml1jLnJKSSWkuttpg5B6Wk1lpqrcUQQkqxtdZSa7F1UlJJrbXWWm0tpJRaay3G1mJs" +
        "JaWWWmupxdZaTKm1FltLLcbWYkutxdhiizHGGgsA4G5wAIBIsHGGlaSzwtHgQkNWAgAhAQAEMko555yDEEIIIVKKMeeggxBCCCFE" +
        "SjHmnIMQQgghhIwx5yCEEEIIoZSQMeYchBBCCCGEUjrnIIRQSgmllFJK5xyEEEIIpZRSSgkhhBBCKKWUUkopIYQQSimllFJKKSWE" +
        "EEIopZRSSimlhBBCKKWUUkoppZQQQiillFJKKaWUEkIIoZRSSimllFJCCKWUUkoppZRSSighhFJKKaWUUkoJJZRSSimllFJKKSGU" +
        "UkoppZRSSimlAACAAwcAgAAj6CSjyiJsNOHCAxAAAAACAAJMAIEBgoJRCAKEEQgAAAAAAAgA+AAASAqAiIho5gwOEBIUFhgaHB4g" +
        "IiQAAAAAAAAAAAAAAAAET2dnUwAEkAEAAAAAAADGa11ZAgAAAJwoqW4DFhMYsqBVjU3yBvYVAASAqKihooblr4AZAL6hmXM3XgHA" +
        "FgAAAEBYYRuOrwCumZm3whv4GgASAABijHBq91AHuAP9eAw="
        );

    /// <summary>
    /// Joined and decoded in the same way as Ogg; a changed character could still decode as Base64
    /// and fail only later, in the MP3 decoder.
    /// </summary>
    public static byte[] Mp3 => Convert.FromBase64String(
        "SUQzBAAAAAAAI1RTU0UAAAAPAAADTGF2ZjU5LjI3LjEwMAAAAAAAAAAAAAAA/+M4wAAAAAAAAAAAAEluZm8AAAAPAAAABAAAAfgA" +
        "kpKSkpKSkpKSkpKSkpKSkpKSkpKSkpKStra2tra2tra2tra2tra2tra2tra2tra2ttvb29vb29vb29vb29vb29vb29vb29vb29v/" +
        "////////////////////////////////AAAAAExhdmM1OS4zNwAAAAAAAAAAAAAAACQDoAAAAAAAAAH4OEpbLwAAAAAAAAAAAAAA" +
        "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA/+MYxAAK8AbVuUEAAv9HcNtgBg+D4PvUCAIHIPg+fxOD4PoggcRB" +
        "8H34IOu/wxwG/SGOXfznT7ulJoc4WcQ3/GVEJRyhC3+D/+MYxA8QmUKQAZRQAG8H6ge5ABlxEnAPiYDmR1gd6mHvgGgCQCorCKC6" +
        "//IR6KpEPh8ab//5CgNCUJA1/4lOg0rle3yUy2al/+MYxAcOeQqgAZlAAD//9Pb3G5bHn1iv//z7/nD0wRfQgDMgkHA6//YODISg" +
        "EhODotZP/8JUJ6NZLFWf86VnV0xBTUUzLjEw/+MYxAgAAANIAcAAADBVVVVVVVVVVVVVVVVVVVVVVVVVVVVVVVVVVVVVVVVVVVVV" +
        "VVVVVVVVVVVVVVVVVVVVVVVVVVVVVVVV"
        );

    /// <summary>
    /// Reads the font from the engine's default path, so tests that use it need that font
    /// installed; without it ReadAllBytes throws, and the test fails before reaching the engine's
    /// loading code.
    /// </summary>
    public static byte[] Ttf => File.ReadAllBytes(Font.DefaultFontPath);
}
