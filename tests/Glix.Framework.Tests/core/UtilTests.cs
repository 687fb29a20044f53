/*
 * Pins down the behaviour of the static Util helpers in four groups: text, numbers and time; file
 * checksums; preferences, scene objects and script hooks on a headless engine; and screen
 * geometry. Expected values are literals, so a change in rounding, key format or comparison shows
 * up directly. Util reads static state such as CoreHooks, m_keys, Const.UserId and Reachability,
 * so the classes that change it put it back in Dispose. Tests that need an engine create a
 * HeadlessHost first and dispose it at the end.
 */
using System.Numerics;
using System.Text;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.Support;

namespace Glix.Framework.Tests.Core;

public sealed class UtilTextTests : IDisposable
{
    public UtilTextTests() => CoreHooks.Reset();

    public void Dispose()
    {
        // The key table is static and one test replaces it, so a fresh copy of the defaults is put
        // back; otherwise the expected scrambled texts of later tests would not match.
        Util.m_keys = [.. Util.DefaultScramblerKeys];
        CoreHooks.Reset();
    }

    /// <summary>
    /// The result is the difference of the first unequal parts, not just its sign: 3 - 10 gives -7,
    /// and 10 - 9 gives 1. When one version is longer and the common parts are equal, the first
    /// extra part is the result, negated if it belongs to the second version.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2", 3)]        // only the first surplus part decides
    [InlineData("1.2", "1.2.0.7", 0)]      // its surplus part is 0
    [InlineData("1.2", "1.2.5", -5)]
    [InlineData("1.10", "1.9", 1)]         // parts compare as numbers, not texts
    [InlineData("2.0", "1.9.9", 1)]
    [InlineData("1.2.0", "1.2", 0)]
    [InlineData("3.4.5", "3.4.5", 0)]
    [InlineData("1.0.3", "1.0.10", -7)]
    public void Versions_compare_part_by_part(string first, string second, int expected)
    {
        Assert.Equal(expected, Util.CompareVersion(first, second));
    }

    /// <summary>
    /// The result is application minus argument: 1.0.0 against 1.0.1 gives 0 - 1 = -1, and against
    /// 0.9 it gives 1 - 0 = 1.
    /// </summary>
    [Fact]
    public void With_one_version_the_application_version_comes_first()
    {
        Assert.Equal("1.0.0", GameConfig.frameworkVersion);
        Assert.Equal(-1, Util.CompareVersion("1.0.1"));
        Assert.Equal(1, Util.CompareVersion("0.9"));
    }

    [Theory]
    [InlineData("1.a", "1.0")]
    [InlineData("1.0", "1..2")]
    public void A_part_that_is_not_an_integer_throws(string first, string second)
    {
        Assert.Throws<FormatException>(() => Util.CompareVersion(first, second));
    }

    [Theory]
    [InlineData("abc", "abc", false)]      // not strictly longer
    [InlineData("abcd", "bcd", false)]     // a match that ends on the last byte is not counted
    [InlineData("abcde", "de", false)]
    [InlineData("abcd", "abc", true)]
    [InlineData("abcde", "cd", true)]
    [InlineData("abcd", "", true)]         // an empty pattern is found in a non-empty array
    [InlineData("", "", false)]
    [InlineData(null, "a", false)]
    [InlineData("abc", null, false)]
    public void BytesContains_searches_as_it_always_did(string? bytes, string? toFind, bool expected)
    {
        Assert.Equal(expected, Util.BytesContains(Bytes(bytes), Bytes(toFind)));
    }

    /// <summary>
    /// An empty pattern matches at both ends of a non-null array, and a pattern equal to the whole
    /// array matches both ways. A pattern longer than the array, or null on either side, gives
    /// false.
    /// </summary>
    [Theory]
    [InlineData("abc", "", true, true)]
    [InlineData("abc", "ab", true, false)]
    [InlineData("abc", "bc", false, true)]
    [InlineData("abc", "abc", true, true)]
    [InlineData("ab", "abc", false, false)]
    [InlineData(null, "", false, false)]
    [InlineData("abc", null, false, false)]
    public void Prefix_and_suffix_tests(string? bytes, string? toFind, bool starts, bool ends)
    {
        Assert.Equal(starts, Util.BytesStartsWith(Bytes(bytes), Bytes(toFind)));
        Assert.Equal(ends, Util.BytesEndsWith(Bytes(bytes), Bytes(toFind)));
    }

    /// <summary>
    /// Keeps null as null, so the inline text cases can reach the null handling of the byte
    /// methods.
    /// </summary>
    private static byte[]? Bytes(string? text) => text is null ? null : Encoding.ASCII.GetBytes(text);

    // Expected texts from an independent computation of byte XOR (table byte + index) with the default table.
    [Theory]
    [InlineData("glix é", "5daa09ec1e09cd")]
    [InlineData("PlayerId 1001", "6aaa01ed5bb82dfc62ff58ac77")]
    [InlineData("", "")]
    public void The_scrambler_with_the_default_table(string plain, string scrambled)
    {
        Assert.Equal(scrambled, Util.EncryptString(plain));
        Assert.Equal(plain, Util.DecryptString(scrambled));
        // Decryption must accept upper-case hex digits too, although encryption writes lower case.
        Assert.Equal(plain, Util.DecryptString(scrambled.ToUpperInvariant()));
    }

    [Theory]
    [InlineData("ascii only")]
    [InlineData("é中文😀 mixed")]
    [InlineData("a string long enough that the byte index passes two hundred and fifty-five, so the key byte plus index wraps around: 0123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789")]
    public void The_scrambler_round_trips_and_doubles_the_utf8_length(string plain)
    {
        string scrambled = Util.EncryptString(plain);
        // Each UTF-8 byte becomes two hex digits, so the length follows the byte count and not the
        // character count: é takes two bytes and gives four digits.
        Assert.Equal(Encoding.UTF8.GetByteCount(plain) * 2, scrambled.Length);
        Assert.Equal(plain, Util.DecryptString(scrambled));
    }

    [Fact]
    public void The_scrambler_table_is_a_setting_of_four_bytes()
    {
        Util.m_keys = [1, 2, 3, 4];
        // Each byte is XORed with the table entry at index modulo 4 plus the index. The first byte
        // is 0x67 ^ (1 + 0) = 0x66; the fifth, a space, starts the table again with 0x20 ^ (1 + 4)
        // = 0x25.
        Assert.Equal("666f6c7f25c4a0", Util.EncryptString("glix é"));
        Assert.Throws<ArgumentException>(() => Util.m_keys = [1, 2, 3]);
        // The getter hands out a copy, so changing its elements does not alter the table in use;
        // only assigning a whole array of four does.
        var copy = Util.m_keys;
        copy[0] = 99;
        Assert.Equal(1, Util.m_keys[0]);
    }

    /// <summary>
    /// The two failures differ: an odd length is logged and gives null, while a non-hex digit
    /// throws.
    /// </summary>
    [Fact]
    public void Scrambled_text_of_odd_length_or_with_a_non_hex_digit_is_refused()
    {
        using var log = new LogCapture();
        Assert.Null(Util.DecryptString("abc"));
        Assert.Contains(" error DecryptString Error!", log.Text, StringComparison.Ordinal);
        Assert.Throws<FormatException>(() => Util.DecryptString("zz"));
    }

    /// <summary>
    /// Empty text counts as a number because it holds no character that is not a digit. Callers
    /// that go on to parse must handle that case themselves.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("0123456789", true)]
    [InlineData("12a", false)]
    [InlineData("-1", false)]
    [InlineData("1.5", false)]
    [InlineData(" 1", false)]
    [InlineData("١٢", false)]   // other scripts' digits are not 0 to 9
    public void IsNumber_accepts_only_ascii_digits(string text, bool expected)
    {
        Assert.Equal(expected, Util.IsNumber(text));
    }

    [Fact]
    public void Conversions_parse_text_in_the_invariant_culture_and_round_floats_to_even()
    {
        // In German culture the dot groups thousands, so parsing "1.5" with the current culture
        // would not give 1.5.
        using var culture = new CultureScope("de-DE");
        Assert.Equal(42, Util.Int("42"));
        Assert.Equal(2, Util.Int(2.5));
        // This is 2^53 + 1, which a double cannot hold, so the text must not pass through floating
        // point on its way to long.
        Assert.Equal(9007199254740993L, Util.Long("9007199254740993"));
        Assert.Equal(1.5f, Util.Float("1.5"));
        // Float keeps two decimals and sends halves to the even digit: 0.125 falls to 0.12 while
        // 0.375 rises to 0.38. Int follows the same rule, so 2.5 gives 2.
        Assert.Equal(0.12f, Util.Float(0.125f));
        Assert.Equal(0.38f, Util.Float(0.375));
        Assert.Throws<FormatException>(() => Util.Int("x"));
    }

    [Fact]
    public void Small_text_helpers()
    {
        // Uid returns what follows the last underscore, or the whole text when there is none.
        Assert.Equal("c", Util.Uid("a_b_c"));
        Assert.Equal("abc", Util.Uid("abc"));
        // The second argument is the number of bytes to print, so 2 leaves out 0x10. It must lie
        // between 1 and the array length; 0 and 2 are both refused for a one-byte array.
        Assert.Equal("0A-FF", Util.GetBytesHexString([0x0a, 0xff, 0x10], 2, "-"));
        Assert.Equal("0AFF10", Util.GetBytesHexString([0x0a, 0xff, 0x10], 3, ""));
        Assert.Throws<ArgumentOutOfRangeException>(() => Util.GetBytesHexString([1], 0, null));
        Assert.Throws<ArgumentOutOfRangeException>(() => Util.GetBytesHexString([1], 2, null));
        Assert.Equal("a1True", Util.ConcatString("a", 1, true));
        Assert.Throws<ArgumentNullException>(() => Util.ConcatString("a", null));
    }

    [Fact]
    public void Time_stamps_read_as_local_time()
    {
        // Fixing the clock makes GetTime repeatable; the stamp counts milliseconds since the Unix
        // epoch, and its last three digits are the 42 ms.
        CoreHooks.Clock = new FixedClock(new DateTimeOffset(2024, 3, 14, 9, 30, 5, 42, TimeSpan.Zero));
        Assert.Equal(1710408605042L, Util.GetTime());
        Assert.Equal(new DateTime(2024, 3, 14, 9, 30, 5, 42), Util.GetTime("1710408605042"));
        Assert.True(Util.IsTimeSameDay("1710408605042", "1710460799999"));    // 23:59:59.999 the same day
        // One millisecond after the previous case, this stamp is midnight of the next day.
        Assert.False(Util.IsTimeSameDay("1710408605042", "1710460800000"));
        Assert.Throws<FormatException>(() => Util.GetTime("12.5"));
    }

    [Fact]
    public void Random_ranges()
    {
        for (int i = 0; i < 200; i++)
        {
            // The integer upper bound is exclusive, so only 3 and 4 may come out; the float check
            // accepts both ends. 200 rounds make a wrong bound likely to show.
            int n = Util.Random(3, 5);
            Assert.InRange(n, 3, 4);
            float f = Util.Random(1f, 2f);
            Assert.InRange(f, 1f, 2f);
        }
    }
}

public sealed class UtilFileCrcTests : IDisposable
{
    /// <summary>
    /// A new GUID gives each test its own directory, so Dispose can delete it recursively without
    /// touching files of tests running in parallel.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "glix-test", Guid.NewGuid().ToString("N"));

    public UtilFileCrcTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private string FileWith(byte[] content)
    {
        string path = Path.Combine(_dir, Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, content);
        return path;
    }

    // Four-byte contents chosen (by solving the CRC equations) to give small CRC values.
    [Theory]
    [InlineData("", "00")]                    // CRC 0: at least two digits
    [InlineData("5a198e6d", "05")]            // CRC 5
    [InlineData("cc47e13c", "abcd")]          // no padding to eight digits
    [InlineData("b2071eb7", "12345678")]
    public void File_crc_text_is_lower_case_hex_of_at_least_two_digits(string contentHex, string expected)
    {
        Assert.Equal(expected, Util.GetFileCrc32(FileWith(Convert.FromHexString(contentHex))));
    }

    [Fact]
    public void A_file_longer_than_one_chunk_gives_the_crc_of_the_whole()
    {
        // 10000 bytes make the read loop go round more than once, so the running CRC must be
        // carried from one chunk to the next.
        byte[] content = Enumerable.Range(0, 10000).Select(i => (byte)((i * 31) + 7)).ToArray();
        Assert.Equal("38e68819", Util.GetFileCrc32(FileWith(content)));
    }

    [Fact]
    public void A_writer_holding_the_file_open_does_not_block_the_check()
    {
        string path = FileWith(Convert.FromHexString("cc47e13c"));
        // The writer lets others read but keeps its own write handle open. The check succeeds only
        // if it opens the file with a sharing mode that tolerates an existing writer.
        using var writer = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.Read);
        Assert.Equal("abcd", Util.GetFileCrc32(path));
    }

    [Fact]
    public void Checking_a_file_against_an_expected_crc()
    {
        string path = FileWith(Convert.FromHexString("cc47e13c"));
        string missing = Path.Combine(_dir, "missing");
        // The comparison ignores case but is still one of texts: the file's CRC text is "abcd", so
        // a form padded to eight digits does not match.
        Assert.True(Util.CheckFileCrc32(path, "ABCD"));
        Assert.False(Util.CheckFileCrc32(path, "0000abcd"));
        Assert.Null(Util.GetFileCrc32(missing));
        // A missing file gives a null CRC, which fails against a real expectation. The next two
        // cases succeed because an expectation of null or empty text is met without a file.
        Assert.False(Util.CheckFileCrc32(missing, "abcd"));
        Assert.True(Util.CheckFileCrc32(missing, null));   // nothing expected
        Assert.True(Util.CheckFileCrc32(missing, ""));
    }
}

public sealed class UtilHostTests : IDisposable
{
    private readonly HeadlessHost _host;

    /// <summary>
    /// xUnit needs a constructor it can call without arguments; this one creates the temporary
    /// options and passes them to the private one, which builds the host.
    /// </summary>
    public UtilHostTests() : this(HeadlessHost.TempOptions())
    {
    }

    private UtilHostTests(EngineOptions options)
    {
        CoreHooks.Reset();
        _host = new HeadlessHost(options);
    }

    public void Dispose()
    {
        // User id and reachability are static and outlive the host, so they return to the values
        // that the other tests start from.
        Const.UserId = string.Empty;
        Reachability.Set(NetworkReachability.Wifi);
        _host.Dispose();
        CoreHooks.Reset();
    }

    /// <summary>
    /// Opens a second store on the same path, so that assertions see what was written to storage
    /// and not what the live store holds in memory.
    /// </summary>
    private static PreferenceStore Reopened() => new(Preferences.Store.Path!);

    [Fact]
    public void Keys_carry_the_application_prefix_and_the_user_id()
    {
        // The user id stands between prefix and key, so an empty id leaves two underscores in a
        // row, while the application key has just one.
        Assert.Equal("glix__x", Util.GetKey("x"));
        Assert.Equal("glix_x", Util.GetAppKey("x"));
        Util.SetUserId("1001");
        Assert.Equal("glix_1001_x", Util.GetKey("x"));
        // SetUserId also stores the id itself, under the application key: it must be readable
        // before any user is known. The false argument selects that key instead of the one with
        // the user id.
        Assert.Equal("1001", Util.GetString("PlayerId", false));
        Assert.Equal("1001", Reopened().GetString("glix_PlayerId"));
    }

    [Fact]
    public void Setters_reach_storage_at_once()
    {
        Util.SetUserId("7");
        Util.SetInt("coins", 12, true);
        Util.SetFloat("volume", 0.5f, false);
        Util.SetString("name", "é", true);
        var store = Reopened();   // what a new process would find
        Assert.Equal(12, store.GetInt("glix_7_coins"));
        Assert.Equal(0.5f, store.GetFloat("glix_volume"));
        Assert.Equal("é", store.GetString("glix_7_name"));
        Assert.Equal(12, Util.GetInt("coins", true));
        Assert.Equal(0.5f, Util.GetFloat("volume", 1f, false));
        Assert.True(Util.HasKey("coins", true));
        // The flag is part of the key: "coins" was saved as glix_7_coins, so asking for glix_coins
        // finds nothing.
        Assert.False(Util.HasKey("coins", false));
    }

    [Fact]
    public void Removing_alone_is_not_saved()
    {
        Util.SetInt("coins", 12, false);
        Util.RemoveData("coins", false);
        Assert.False(Util.HasKey("coins", false));
        // GetInt takes its default last, whereas GetFloat takes it before the flag. Storage still
        // holds 12 here because RemoveData changes the live store without saving it.
        Assert.Equal(-1, Util.GetInt("coins", false, -1));
        Assert.Equal(12, Reopened().GetInt("glix_coins"));
        Assert.Equal(string.Empty, Util.GetString("absent", false));
        Assert.Equal(2.5f, Util.GetFloat("absent", 2.5f, false));
    }

    [Fact]
    public void Add_replaces_every_component_of_the_type_with_one_new_one()
    {
        var go = new SceneObject("holder");
        go.AddComponent<Marker>();
        go.AddComponent<Marker>();
        var added = Util.Add<Marker>(go);
        // The check comes after a frame so that the replaced components have been removed by the
        // time they are counted.
        _host.Step();
        Assert.Same(added, Assert.Single(go.GetComponents<Marker>()));
        Assert.Null(Util.Add<Marker>((SceneObject?)null));
    }

    public sealed class Marker : Behaviour
    {
    }

    [Fact]
    public void Get_finds_the_component_on_the_object_or_a_descendant_by_path()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a.Transform);
        var onRoot = root.AddComponent<Marker>();
        var onB = b.AddComponent<Marker>();
        // An empty path means the object itself. The calls below cover the overloads for a
        // transform and a component, which resolve a path of child names in the same way; an
        // unknown path or a null start gives null.
        Assert.Same(onRoot, Util.Get<Marker>(root, ""));
        Assert.Same(onB, Util.Get<Marker>(root.Transform, "a/b"));
        Assert.Same(onB, Util.Get<Marker>(onRoot, "a/b"));
        Assert.Null(Util.Get<Marker>(root, "a/c"));
        Assert.Null(Util.Get<Marker>((Transform?)null, "a"));

        Util.ChangeLayerRecursively(root.Transform, 5);
        Assert.Equal([5, 5, 5], new[] { root.Layer, a.Layer, b.Layer });
    }

    [Fact]
    public void InitObject_places_a_named_copy_under_the_parent()
    {
        var parent = new SceneObject("parent");
        var source = new SceneObject("source");
        // Scale and position differ from the defaults so that the assertions prove a reset under
        // the new parent: scale to one, local position to zero.
        source.Transform.LocalScale = new Vector3(3, 3, 3);
        source.Transform.LocalPosition = new Vector3(1, 2, 3);
        var copy = Util.InitObject(source, parent.Transform, "copy");
        Assert.Equal("copy", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);
    }

    [Fact]
    public void Network_tests_follow_the_reachability()
    {
        Reachability.Set(NetworkReachability.MobileData);
        Assert.True(Util.NetAvailable);
        Assert.False(Util.IsWifi);
        Reachability.Set(NetworkReachability.None);
        Assert.False(Util.NetAvailable);
    }

    /// <summary>
    /// Records each chunk together with whether it ran on the main thread, and knows just one
    /// module, so that an unknown name gives null.
    /// </summary>
    private sealed class FakeLua : ILuaScriptHost
    {
        public List<(string Chunk, string Name, bool MainThread)> Chunks { get; } = [];

        public object? DoFileForTable(string name) => name == "mod" ? "table of mod" : null;

        public void DoString(string chunk, string chunkName) => Chunks.Add((chunk, chunkName, MainThread.IsMainThread));
    }

    [Fact]
    public void Lua_text_queued_from_a_worker_runs_on_the_main_thread_in_a_later_frame()
    {
        var lua = new FakeLua();
        int reloads = 0;
        CoreHooks.GameManagerLuaMgr = () => lua;
        CoreHooks.ReloadGameManager = () => reloads++;
        // Both calls are made off the main thread and may only queue their work. The list stays
        // empty until a frame is stepped, which then runs the chunk and the reload on the main
        // thread.
        Worker.Run(() =>
        {
            Util.RunOnMainThread("print(1)");
            Util.Reload();
        });
        Assert.Empty(lua.Chunks);
        _host.Step();
        Assert.Equal([("print(1)", "chunk", true)], lua.Chunks);
        Assert.Equal(1, reloads);
    }

    [Fact]
    public void RequireLua_needs_a_name_and_a_host()
    {
        using var log = new LogCapture();
        // An empty name gives null before any script runs. With a name but no LuaMgr hook the
        // result is also null, but an error is logged; once the hook is set, the table comes from
        // its host.
        Assert.Null(Util.RequireLua(""));
        Assert.Null(Util.RequireLua("mod"));
        Assert.Contains(" error LuaScriptMgr is null", log.Text, StringComparison.Ordinal);
        CoreHooks.LuaMgr = () => new FakeLua();
        Assert.Equal("table of mod", Util.RequireLua("mod"));
    }
}

public sealed class UtilScreenTests
{
    /// <summary>
    /// Screen size is fixed when the host is created, so each case builds its own host and disposes
    /// it at the end of the test.
    /// </summary>
    private static HeadlessHost Host(int width, int height) =>
        new(HeadlessHost.TempOptions() with { ScreenWidth = width, ScreenHeight = height });

    [Fact]
    public void The_reference_ratio_uses_the_whole_screen()
    {
        using var host = Host(1080, 1920);
        Assert.Equal(1f, Util.GetScreenScale());
        Assert.Equal(new Rect(0, 0, 1, 1), Util.GetCameraViewport());
        Assert.False(Util.IsLowHWRate());
        Assert.False(Util.IsHighHWRate());
    }

    [Fact]
    public void A_wider_screen_gets_bars_left_and_right()
    {
        using var host = Host(1440, 1920);
        Assert.True(Util.IsLowHWRate());
        // At the reference ratio a height of 1920 needs a width of 1080, which is 1080 / 1440 =
        // 0.75 of the screen. The remaining 0.25 is split into two bars of 0.125.
        Assert.Equal(new Rect(0.125f, 0, 0.75f, 1), Util.GetCameraViewport());
    }

    [Fact]
    public void A_taller_screen_gets_bars_top_and_bottom()
    {
        using var host = Host(1080, 2400);
        Assert.True(Util.IsHighHWRate());
        var r = Util.GetCameraViewport();
        Assert.Equal((0f, 1f, 0.8f), (r.X, r.Width, r.Height));
        // The used height is 1920 / 2400 = 0.8, leaving 0.1 above and below. Checking the sum
        // avoids comparing Y with a decimal that floats cannot hold exactly.
        Assert.Equal(1f, (2 * r.Y) + r.Height);
    }

    [Fact]
    public void Within_the_two_pixel_tolerance_the_viewport_still_letterboxes()
    {
        // The ratio tests allow two pixels; the viewport compares plainly.
        using var host = Host(750, 1334);
        // A width of 750 calls for a height of 750 * 16 / 9 = 1333.3, so the screen is under one
        // pixel too tall. That passes the ratio test but still gives a viewport height slightly
        // below 1.
        Assert.False(Util.IsHighHWRate());
        var r = Util.GetCameraViewport();
        Assert.True(r.Height < 1 && r.Y > 0);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOS")]
    [InlineData(RuntimePlatform.LinuxPlayer, "StandaloneWindows64")]
    public void Target_device_names_the_build_target(RuntimePlatform platform, string expected)
    {
        using var host = new HeadlessHost(HeadlessHost.TempOptions() with { Platform = platform });
        Assert.Equal(expected, Util.GetTargetDevice());
    }
}
