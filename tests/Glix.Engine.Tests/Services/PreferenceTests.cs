/*
 * Exercises PreferenceStore on real files in the fixture's temporary folder, and the static
 * Preferences facade over it. Most tests save through one store and read through another made by
 * Reopen, so the values checked have been through the file. Together they pin the text format (a
 * header with a version, one typed and escaped entry a line, a closing line with the entry count)
 * and two rules: a file loads whole or not at all, and a failed save leaves the previous file as
 * it was. FailingStream supplies the failed writes.
 */
using System.Text;

namespace Glix.Engine.Tests.Services;

public sealed class PreferenceTests : ServiceFixture
{
    /// <summary>
    /// The fixture creates Folder but not "prefs" below it, so saving has to create that folder,
    /// and tests that write the file by hand do so themselves.
    /// </summary>
    private string FilePath => Path.Combine(Folder, "prefs", "preferences.txt");

    /// <summary>
    /// A new store on the same path knows nothing of what an earlier one holds unsaved in memory.
    /// </summary>
    private PreferenceStore Reopen() => new(FilePath);

    // Enumerated when the tests run: a lone surrogate would not survive the serialisation of discovered cases.
    public static TheoryData<string> Texts => new()
    {
        "plain",
        "a=b=c",                            // '=' separates key and value in the file
        "line1\nline2\r\nline3",            // line breaks separate entries
        @"back\slash\n and \= and \u0041",   // escapes must not be undone twice
        "trailing backslash\\",
        "日本語 🎮 Ünïcödé",
        "\u0001\u001f\t\u007f",               // control characters
        "lone \ud800 surrogate \udc00",      // UTF-8 cannot carry these as they are
        "end 0",                            // looks like the closing line
        "glix-preferences 1",               // looks like the header
        "",
    };

    [Theory]
    [MemberData(nameof(Texts), DisableDiscoveryEnumeration = true)]
    public void Any_text_round_trips_as_key_and_as_value(string text)
    {
        var store = Reopen();
        store.SetString(text, "as key");
        store.SetString("as value", text);
        // An entry behind the difficult ones: if a line break or backslash in the text upset the
        // line structure, this one would be lost or changed.
        store.SetString("after", "still here");
        store.Save();

        var again = Reopen();
        Assert.Equal("as key", again.GetString(text));
        Assert.Equal(text, again.GetString("as value"));
        Assert.Equal("still here", again.GetString("after"));
        // A file that cannot be read gives a warning and an empty store, so the absence of a
        // warning shows that the load itself went well.
        Assert.DoesNotContain("[W]", Output.ToString());
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(-0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(16777217f)]
    public void Floats_read_back_bit_for_bit(float value)
    {
        var store = Reopen();
        store.SetFloat("f", value);
        store.SetInt("i", int.MinValue);
        store.Save();

        var again = Reopen();
        // The bits are compared because -0f equals 0f as a number, so a lost sign would pass an
        // ordinary comparison.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(again.GetFloat("f")));
        Assert.Equal(int.MinValue, again.GetInt("i"));
    }

    [Fact]
    public void Only_saved_values_survive_a_reopen()
    {
        var store = Reopen();
        store.SetInt("saved", 1);
        store.SetString("changed", "before");
        store.SetString("deleted", "x");
        store.Save();

        // From here on the changes are in memory only: one new key, one changed, one deleted. The
        // reopened store must show none of the three.
        store.SetInt("unsaved", 2);
        store.SetString("changed", "after");
        store.DeleteKey("deleted");

        var again = Reopen();
        Assert.Equal(1, again.GetInt("saved"));
        Assert.False(again.HasKey("unsaved"));
        Assert.Equal("before", again.GetString("changed"));
        Assert.True(again.HasKey("deleted"));
    }

    [Fact]
    public void Delete_all_then_save_leaves_an_empty_store_and_no_temporary_file()
    {
        var store = Reopen();
        store.SetInt("a", 1);
        store.Save();
        store.DeleteAll();
        store.Save();

        Assert.False(Reopen().HasKey("a"));
        // Lists the whole folder, so a temporary file left under any name would show.
        Assert.Equal(["preferences.txt"], Directory.GetFiles(Path.GetDirectoryName(FilePath)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_save_that_fails_half_way_keeps_the_old_file_and_removes_the_temporary_one()
    {
        var store = Reopen();
        store.SetString("k", "old");
        store.Save();
        byte[] before = File.ReadAllBytes(FilePath);

        // The second argument opens the stream that Save writes to. This one gives up after 10
        // bytes, long before the 1000 characters of the value are out.
        var failing = new PreferenceStore(FilePath, p => new FailingStream(File.Create(p), failAfter: 10));
        failing.SetString("k", new string('n', 1000));
        Assert.Throws<IOException>(failing.Save);

        // Equal bytes show that the failed save did not write into the real file. That works only
        // if the new content is completed in a separate file first, the one at TempPath.
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.False(File.Exists(failing.TempPath));
        Assert.Equal("old", Reopen().GetString("k"));
    }

    [Fact]
    public void The_facade_reports_a_failed_save_in_the_log_instead_of_throwing()
    {
        // With failAfter 0 the first byte already fails.
        Preferences.Attach(new PreferenceStore(FilePath, p => new FailingStream(File.Create(p), failAfter: 0)));
        Preferences.SetInt("k", 1);

        // The store throws IOException, as the test above shows; the facade turns it into false
        // and a log line, so callers must look at the result.
        Assert.False(Preferences.Save());
        Assert.Contains(OutputLines, l => l.StartsWith("[E] preferences", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_cut_short_anywhere_loads_empty_with_one_warning()
    {
        var store = Reopen();
        store.SetInt("a", 1);
        store.SetFloat("b", 2.5f);
        store.SetString("c", "three\nlines=\u00e9");
        store.Save();
        byte[] whole = File.ReadAllBytes(FilePath);

        // Runs from 0, an empty file, which unlike a missing one earns a warning, up to one byte
        // short of the whole, so even the loss of the last byte must be noticed.
        for (int length = 0; length < whole.Length; length++)
        {
            File.WriteAllBytes(FilePath, whole[..length]);
            // Clears the log, so that the count below is of this load's warnings alone.
            Output.GetStringBuilder().Clear();

            var cut = Reopen();

            // Many of these cuts leave the entry for "a" intact, yet it must not be loaded: a
            // partial file counts as no file.
            Assert.False(cut.HasKey("a"), $"cut at {length}");
            Assert.Single(OutputLines, l => l.StartsWith("[W] ", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("garbage\n")]
    [InlineData("glix-preferences 2\ni a=1\nend 1\n")]    // another format version
    [InlineData("glix-preferences 1\nx a=1\nend 1\n")]    // unknown type
    [InlineData("glix-preferences 1\ni a=one\nend 1\n")]  // not a number
    [InlineData("glix-preferences 1\ni a=99999999999\nend 1\n")] // beyond 32 bits
    [InlineData("glix-preferences 1\ns a=\\q\nend 1\n")]   // unknown escape
    [InlineData("glix-preferences 1\ns a=b=c\nend 1\n")]   // an unescaped '=' in a value
    [InlineData("glix-preferences 1\ns a\nend 1\n")]       // no '='
    [InlineData("glix-preferences 1\ni a=1\ni a=2\nend 2\n")] // a key twice
    [InlineData("glix-preferences 1\ni a=1\nend 2\n")]    // an entry lost
    [InlineData("glix-preferences 1\ni a=1\nend x\n")]
    public void A_damaged_file_loads_empty_with_one_warning(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);

        var store = Reopen();

        Assert.False(store.HasKey("a"));
        // Counts all lines, not just warnings, so one bad file must not be reported twice or as an
        // error as well.
        Assert.Single(OutputLines);
        Assert.StartsWith("[W] preferences", OutputLines[0]);
    }

    [Fact]
    public void Bytes_that_are_not_utf8_load_empty_with_one_warning()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // The bytes 0xff and 0xfe never occur in UTF-8. Header, entry and count are otherwise in
        // order, so the encoding is the one reason to refuse the file.
        File.WriteAllBytes(FilePath, [.. Encoding.UTF8.GetBytes("glix-preferences 1\ns a="), 0xff, 0xfe, .. "\nend 1\n"u8]);

        Assert.False(Reopen().HasKey("a"));
        Assert.Single(OutputLines);
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_without_a_warning()
    {
        Assert.False(Reopen().HasKey("a"));
        Assert.Empty(Output.ToString());
    }

    [Fact]
    public void A_key_read_as_another_type_answers_the_default()
    {
        var store = Reopen();
        store.SetString("s", "12");
        store.SetInt("i", 12);

        // Types are not converted: the string "12" is not parsed as an integer, nor the integer 12
        // widened to a float. The caller's default comes back instead.
        Assert.Equal(7, store.GetInt("s", 7));
        Assert.Equal(0.5f, store.GetFloat("i", 0.5f));
        Assert.Equal("d", store.GetString("i", "d"));
    }

    [Fact]
    public void Workers_can_set_through_the_facade_at_the_same_time()
    {
        Preferences.Attach(Reopen());
        var workers = Enumerable.Range(0, 8).Select(w => MainThread.StartWorker(() =>
        {
            // Eight workers set 500 keys each, 4000 in all, under names that do not collide. Each
            // also saves at i = 0, 100, 200, 300 and 400, so 40 saves overlap with the writes of
            // the other workers.
            for (int i = 0; i < 500; i++)
            {
                Preferences.SetInt($"w{w}.{i}", i);
                if (i % 100 == 0)
                    Preferences.Save();
            }
        })).ToArray();
        Await(Task.WhenAll(workers), "workers");
        Assert.True(Preferences.Save());

        var again = Reopen();
        // The default of -1 is no value that was stored; with a default of 0, a lost key with i =
        // 0 would go unnoticed.
        for (int w = 0; w < 8; w++)
            for (int i = 0; i < 500; i++)
                Assert.Equal(i, again.GetInt($"w{w}.{i}", -1));
        // An exception on a worker is logged and does not fault its task, so without this check it
        // could pass unseen.
        Assert.DoesNotContain("[E]", Output.ToString());
    }

    /// <summary>Writes through to a real file, then fails, as a full disk would.</summary>
    private sealed class FailingStream(Stream inner, int failAfter) : Stream
    {
        /// <summary>
        /// Bytes asked for so far, including those that were not passed on.
        /// </summary>
        private int _written;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With failAfter 10, a first write of 16 bytes has room for 10: those reach the file,
            // _written becomes 16, and the call throws. A write that ends exactly at the limit
            // still succeeds, and the next byte fails.
            int room = Math.Max(0, failAfter - _written);
            inner.Write(buffer[..Math.Min(room, buffer.Length)]);
            _written += buffer.Length;
            if (_written > failAfter)
            {
                // Pushes the accepted bytes out to the file, so that the store is left with a
                // partly written one to remove.
                inner.Flush();
                throw new IOException("No space left on device");
            }
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            // The inner file must be closed with this stream; while it is open, some systems
            // refuse to delete it.
            if (disposing)
                inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
