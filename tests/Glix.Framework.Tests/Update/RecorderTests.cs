/*
 * Drives the recorders against a real file and judges them by its bytes, length and timestamp as
 * well as by what they answer. Values written through one recorder are read back through a second
 * one on the same path, so a value kept only in memory cannot pass. Every test works in a random
 * folder of its own, which Dispose removes.
 */
using Com.Quillorbs.Download;

namespace Glix.Framework.Tests.Update;

/// <summary>The key-to-value record files: their byte layout, in-place overwrites, appends and damaged tails.</summary>
public sealed class RecorderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "glix-test", "rec-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Nothing creates "sub" beforehand except the damaged-tail test, so in the others the recorder
    /// has to make the folder itself.
    /// </summary>
    private string File_ => Path.Combine(_dir, "sub", "downloadedfiles.data");

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, true);
    }

    [Fact]
    public void A_record_is_the_key_length_the_key_and_the_value_and_an_overwrite_stays_in_place()
    {
        var r = new FloatRecorder(File_);
        Assert.Equal(0f, r.GetStatus("abc"));
        Assert.True(File.Exists(File_));

        Assert.True(r.SetStatus("abc", 1f));
        // Length byte 3, "abc", then 1f (0x3F800000) with its low byte first.
        Assert.Equal(new byte[] { 0x03, 0x61, 0x62, 0x63, 0x00, 0x00, 0x80, 0x3F }, File.ReadAllBytes(File_));

        r.SetStatus("de", 0.5f);
        long size = new FileInfo(File_).Length;
        Assert.Equal(8 + 1 + 2 + 4, size);
        r.SetStatus("abc", 0.25f);
        Assert.Equal(size, new FileInfo(File_).Length);

        var again = new FloatRecorder(File_);
        Assert.Equal((0.25f, 0.5f), (again.GetStatus("abc"), again.GetStatus("de")));
        Assert.Equal(0f, again.GetStatus("ABC"));
    }

    [Fact]
    public void An_unchanged_value_writes_nothing_and_a_long_key_has_a_two_byte_length()
    {
        var r = new FloatRecorder(File_);
        r.SetStatus("k", 0.5f);
        var before = File.GetLastWriteTimeUtc(File_);
        // Moving the timestamp back an hour makes a rewrite visible even if it would land within
        // the clock resolution of the file system.
        File.SetLastWriteTimeUtc(File_, before.AddHours(-1));
        r.SetStatus("k", 0.5f);
        Assert.Equal(before.AddHours(-1), File.GetLastWriteTimeUtc(File_));

        string key = new('x', 128);
        r.SetStatus(key, 1f);
        var bytes = File.ReadAllBytes(File_);
        // 128 needs more than seven bits: the low seven go first with the continuation flag
        // (0x80), then the rest (0x01). The slice skips the 6-byte "k" record.
        Assert.Equal(new byte[] { 0x80, 0x01 }, bytes[(2 + 4)..(2 + 4 + 2)]);
    }

    [Fact]
    public void A_key_written_twice_reads_as_the_later_record_and_a_torn_tail_is_cut_so_appends_stay_readable()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File_)!);
        byte[] rec(string k, float v) => [(byte)k.Length, .. System.Text.Encoding.UTF8.GetBytes(k), .. BitConverter.GetBytes(v)];
        // Two whole 6-byte records for "a", then a "b" record that lacks half of its value: 16
        // bytes.
        File.WriteAllBytes(File_, [.. rec("a", 0.1f), .. rec("a", 0.2f), .. rec("b", 1f)[..^2]]);

        var r = new FloatRecorder(File_);
        Assert.Equal((0.2f, false), (r.GetStatus("a"), r.Contains("b")));
        r.SetStatus("a", 0.3f);
        r.SetStatus("c", 1f);

        var again = new FloatRecorder(File_);
        Assert.Equal((0.3f, 1f), (again.GetStatus("a"), again.GetStatus("c")));
        // The 4 torn bytes are gone and "c" follows the two "a" records: 18 bytes.
        Assert.Equal(2 * 6 + 6, new FileInfo(File_).Length);
    }

    [Fact]
    public void Array_values_have_a_fixed_width_and_clear_deletes_the_file()
    {
        var r = new LongArrayRecorder(3, File_);
        r.SetStatus("k", [1, 2]);
        // A shorter array is filled up with zeros; a longer one, below, loses its surplus.
        Assert.Equal([1L, 2L, 0L], new LongArrayRecorder(3, File_).GetStatus("k")!);
        r.SetStatus("k", [4, 5, 6, 7]);
        Assert.Equal([4L, 5L, 6L], new LongArrayRecorder(3, File_).GetStatus("k")!);
        Assert.Equal(2 + 24, new FileInfo(File_).Length);

        r.Clear();
        Assert.False(File.Exists(File_));
        Assert.Null(r.GetStatus("k"));
    }
}
