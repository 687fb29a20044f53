/*
 * Fixes the behaviour of the two JSON engines behind MiniJSON, which the static USE_PLATFORM_JSON
 * switch selects. The base class sets the switch before each test and puts it back to true
 * afterwards, so each derived class exercises one engine. The platform engine is strict: it writes
 * compact text and throws on bad input. The own engine is lenient: it writes indented text,
 * answers null for most failures and records where decoding stopped. JsonCultureTests runs both
 * under cultures that write numbers differently.
 */
using System.Collections;
using System.Text.Json;
using Com.Tarsk.Framework.Utils;
using Glix.Framework.Tests.Support;

namespace Glix.Framework.Tests.Core;

public abstract class MiniJsonEngineTests : IDisposable
{
    protected MiniJsonEngineTests(bool platform) => MiniJSON.USE_PLATFORM_JSON = platform;

    public void Dispose()
    {
        MiniJSON.USE_PLATFORM_JSON = true;
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// IsType demands exactly this type, so a null or a list fails the test here instead of at a
    /// later cast.
    /// </summary>
    protected static Hashtable DecodeTable(string json) => Assert.IsType<Hashtable>(MiniJSON.jsonDecode(json));

    protected static ArrayList DecodeList(string json) => Assert.IsType<ArrayList>(MiniJSON.jsonDecode(json));
}

public sealed class PlatformJsonTests() : MiniJsonEngineTests(platform: true)
{
    [Fact]
    public void Objects_arrays_and_scalars_decode_to_untyped_values()
    {
        var table = DecodeTable("""{"a":1,"b":[true,null,"x"],"c":{"d":-2.5e1}}""");
        // Numbers decode to double even when written without a fraction, so code reading a table
        // must not expect an int.
        Assert.Equal(1.0, Assert.IsType<double>(table["a"]));
        Assert.Equal(new ArrayList { true, null, "x" }, Assert.IsType<ArrayList>(table["b"]));
        Assert.Equal(-25.0, Assert.IsType<Hashtable>(table["c"])["d"]);
    }

    [Fact]
    public void Encoding_is_compact_standard_json()
    {
        // A Dictionary filled without removals lists its entries in insertion order in practice,
        // which the fixed text below relies on. A Hashtable gives no usable order, so it is tested
        // with one entry.
        var value = new Dictionary<string, object?>
        {
            ["a"] = 1.0,
            ["b"] = new ArrayList { true, null, "x" },
            ["i"] = long.MaxValue,
            ["u"] = ulong.MaxValue,
            ["s"] = (short)-3,
            ["r"] = Region.CN,
        };
        // The long and ulong limits keep every digit; written through a double they would be
        // rounded. The enum is written as its name, not its number.
        Assert.Equal("""{"a":1,"b":[true,null,"x"],"i":9223372036854775807,"u":18446744073709551615,"s":-3,"r":"CN"}""", MiniJSON.jsonEncode(value));
        Assert.Equal("""{"k":"v"}""", MiniJSON.jsonEncode(new Hashtable { ["k"] = "v" }));
        Assert.Equal("[1,2,3]", MiniJSON.jsonEncode(new[] { 1, 2, 3 }));
        Assert.Equal("null", MiniJSON.jsonEncode(null));
    }

    [Fact]
    public void A_unicode_escape_decodes_to_the_character()
    {
        // The character lies outside the 16-bit range, so its two surrogate escapes have to be
        // joined into one.
        Assert.Equal("é😀", MiniJSON.jsonDecode("\"\\u00e9\\ud83d\\ude00\""));
    }

    [Theory]
    [InlineData("""{"a":1,"a":2}""")]   // a repeated name
    [InlineData("""{"a":{"b":1,"b":1}}""")]
    [InlineData("{")]
    [InlineData("[1,]")]
    [InlineData("true garbage")]        // standard JSON: nothing may follow the value
    [InlineData("")]
    [InlineData("{'a':1}")]
    public void Malformed_text_is_a_failure_raised_to_the_caller(string json)
    {
        // ThrowsAny also accepts types derived from JsonException, such as the one that the reader
        // itself throws.
        Assert.ThrowsAny<JsonException>(() => MiniJSON.jsonDecode(json));
    }

    [Fact]
    public void Values_without_a_mapping_are_refused_with_their_type_name()
    {
        Assert.Equal("Not supported primitive object resolver. type:Char",
            Assert.Throws<NotSupportedException>(() => MiniJSON.jsonEncode('c')).Message);
        // The refusal names the unsupported element, not the list that contains it.
        Assert.Equal("Not supported primitive object resolver. type:Decimal",
            Assert.Throws<NotSupportedException>(() => MiniJSON.jsonEncode(new ArrayList { 1.5m })).Message);
        Assert.Throws<NotSupportedException>(() => MiniJSON.jsonEncode((byte)1));
        Assert.Throws<NotSupportedException>(() => MiniJSON.jsonEncode(DateTime.UnixEpoch));
        // Object member names must be texts.
        Assert.Throws<NotSupportedException>(() => MiniJSON.jsonEncode(new Hashtable { [1] = "x" }));
    }

    [Fact]
    public void The_own_parser_error_report_is_not_touched()
    {
        // The own parser fails at index 3, after three blanks. The later failure sits at index 0,
        // so a 3 at the end proves that the platform engine leaves the report alone.
        MiniJSON.USE_PLATFORM_JSON = false;
        MiniJSON.jsonDecode("   @");
        MiniJSON.USE_PLATFORM_JSON = true;
        Assert.ThrowsAny<JsonException>(() => MiniJSON.jsonDecode("@"));
        Assert.Equal(3, MiniJSON.getLastErrorIndex());
    }
}

public sealed class OwnJsonTests() : MiniJsonEngineTests(platform: false)
{
    [Fact]
    public void Lenient_forms_are_accepted_as_they_always_were()
    {
        // The same text makes the platform engine throw.
        Assert.Equal(2.0, DecodeTable("""{"a":1,"a":2}""")["a"]);          // the last of repeated names
        Assert.Equal(new ArrayList { 1.0, 2.0 }, DecodeList("[1,,2,]"));   // empty members and a trailing comma
        Assert.Equal(2, DecodeTable("""{,"a":1,,"b":2,}""").Count);
        Assert.Equal(true, MiniJSON.jsonDecode("true garbage"));           // text after the value is ignored
        Assert.Equal(float.PositiveInfinity, MiniJSON.jsonDecode("Infinity"));
        Assert.True(MiniJSON.lastDecodeSuccessful());
    }

    [Fact]
    public void Escapes_decode_to_their_characters()
    {
        Assert.Equal("é", MiniJSON.jsonDecode("\"\\u00e9\""));
        Assert.Equal("😀", MiniJSON.jsonDecode("\"\\ud83d\\ude00\""));
        Assert.Equal("q\"b\\s/\b\f\n\r\t", MiniJSON.jsonDecode("\"q\\\"b\\\\s\\/\\b\\f\\n\\r\\t\""));
        // The backslash and the x vanish while the b after them stays, and the decode still counts
        // as a success.
        Assert.Equal("ab", MiniJSON.jsonDecode("\"a\\xb\""));   // an unknown escape drops both characters
        Assert.True(MiniJSON.lastDecodeSuccessful());
    }

    /// <summary>
    /// Indexes count from zero. In {"a":} the brace at 5 stands where a value should begin; {"a":1
    /// has 6 characters, so its end is reported as 6; a bad unicode escape is reported at 3, where
    /// its four digits should start.
    /// </summary>
    [Theory]
    [InlineData("hello", 0)]                       // a bare word: invalid first token
    [InlineData("  @", 2)]                         // reported where the token begins, after the blanks
    [InlineData("""{"a":}""", 5)]                   // a failure inside an object
    [InlineData("""{"a":1""", 6)]                   // the end of the text inside an object
    [InlineData("[1, @]", 4)]                      // a failed element
    [InlineData("\"abc", 4)]                       // an unterminated string
    [InlineData("\"\\u00\"", 3)]                   // a short unicode escape
    [InlineData("\"\\u00zz\"", 3)]                 // a unicode escape that is not hexadecimal
    [InlineData("""{"a" 1}""", 6)]                  // no colon: stops after the token read in its place
    [InlineData("", 0)]
    public void Every_failure_answers_nothing_and_is_reported(string json, int index)
    {
        Assert.Null(MiniJSON.jsonDecode(json));
        Assert.False(MiniJSON.lastDecodeSuccessful());
        Assert.Equal(index, MiniJSON.getLastErrorIndex());
        // A successful decode wipes the failure left by the previous call, so the report must be
        // read before decoding again.
        MiniJSON.jsonDecode("[]");
        Assert.True(MiniJSON.lastDecodeSuccessful());
        Assert.Equal(string.Empty, MiniJSON.getLastErrorSnippet());
    }

    [Fact]
    public void Error_snippet_shows_five_characters_before_and_fifteen_after()
    {
        string text = "  @" + new string('x', 37);
        Assert.Null(MiniJSON.jsonDecode(text));
        // The failure is at index 2. Five characters before it would start below zero, so the
        // snippet starts at 0, and it runs through index 2 + 15 = 17, which makes 18 characters.
        Assert.Equal(text[..18], MiniJSON.getLastErrorSnippet());

        Assert.Null(MiniJSON.jsonDecode("[1, 2, 3, 4, 5, 6, @]"));
        Assert.Equal(19, MiniJSON.getLastErrorIndex());
        // From 19 - 5 = 14 the text runs only to index 20, so the snippet ends early, with 7
        // characters.
        Assert.Equal(", 6, @]", MiniJSON.getLastErrorSnippet());
    }

    [Fact]
    public void Number_text_that_does_not_parse_throws_and_counts_as_a_failed_decode()
    {
        // "1-2" is read as a single number token because all its characters may occur in a number,
        // and only the parsing of it fails. This failure throws instead of answering null, yet it
        // is still recorded, at the token's start.
        Assert.Throws<FormatException>(() => MiniJSON.jsonDecode("[1-2]"));
        Assert.False(MiniJSON.lastDecodeSuccessful());
        Assert.Equal(1, MiniJSON.getLastErrorIndex());
    }

    [Fact]
    public void A_null_text_answers_nothing()
    {
        Assert.Null(MiniJSON.jsonDecode(null));
        // Null is no error for either engine, whereas the platform engine throws on an empty text.
        MiniJSON.USE_PLATFORM_JSON = true;
        Assert.Null(MiniJSON.jsonDecode(null));
    }

    [Fact]
    public void Tables_and_lists_are_written_indented_by_depth()
    {
        Assert.Equal("{\n\t\"a\":\"x\"\n}", MiniJSON.jsonEncode(new Hashtable { ["a"] = "x" }));
        Assert.Equal("{\n\t\"a\":[\n\t\t1, \n\t\t2\n\t]\n}", MiniJSON.jsonEncode(new Hashtable { ["a"] = new ArrayList { 1, 2 } }));
        // The line break and tab come before the first member is looked for, so an empty table
        // still spans three lines.
        Assert.Equal("{\n\t\n}", MiniJSON.jsonEncode(new Hashtable()));
        Assert.Equal("[\n\t\"a\", \n\t[\n\t\tnull, \n\t\ttrue\n\t]\n]", MiniJSON.jsonEncode(new object[] { "a", new ArrayList { null, true } }));
    }

    [Fact]
    public void Typed_dictionaries_use_one_tab_whatever_the_depth()
    {
        var texts = new Dictionary<string, string> { ["a"] = "x", ["b"] = "y" };
        Assert.Equal("{\n\t\"a\":\"x\", \n\t\"b\":\"y\"\n}", texts.toJson());
        Assert.Equal("{\n\t\"n\":5\n}", MiniJSON.jsonEncode(new Dictionary<string, int> { ["n"] = 5 }));
        // The inner dictionary ignores its depth: its member has one tab and its brace none, where
        // the nested list in the test above is indented further.
        Assert.Equal("{\n\t\"d\":{\n\t\"k\":\"v\"\n}\n}", MiniJSON.jsonEncode(new Hashtable { ["d"] = new Dictionary<string, string> { ["k"] = "v" } }));
    }

    [Fact]
    public void Strings_escape_controls_and_everything_outside_printable_ascii()
    {
        // "~" is the last printable ASCII character and stays as it is, while é and the control
        // character without a short escape become four-digit escapes.
        Assert.Equal("\"a\\\"b\\\\c/\\b\\f\\n\\r\\t \\u00e9\\u0001~\"", MiniJSON.jsonEncode("a\"b\\c/\b\f\n\r\t é\u0001~"));
        // A char is written as a one-letter string here; the platform engine refuses it.
        Assert.Equal("\"c\"", MiniJSON.jsonEncode('c'));
    }

    [Fact]
    public void Doubles_read_back_to_the_same_double_and_integers_stay_exact()
    {
        double[] values = [0.1, 1.0 / 3, 1e-300, 123456789.123456789, -2.5, double.MaxValue];
        foreach (double d in values)
            Assert.Equal(d, DecodeList(MiniJSON.jsonEncode(new ArrayList { d })!)[0]);
        Assert.Equal("[\n\t0.1\n]", MiniJSON.jsonEncode(new ArrayList { 0.1 }));
        // Written from its own shortest form. Widening the float to double first would give
        // 0.10000000149011612.
        Assert.Equal("[\n\t0.1\n]", MiniJSON.jsonEncode(new ArrayList { 0.1f }));
        // 9007199254740993 is 2^53 + 1, the first whole number that a double cannot hold; passing
        // through one would write ...992.
        Assert.Equal("[\n\t9007199254740993, \n\t18446744073709551615\n]", MiniJSON.jsonEncode(new ArrayList { 9007199254740993L, ulong.MaxValue }));
    }

    [Fact]
    public void Unwritable_values_make_the_whole_encode_answer_nothing_and_leave_no_trace()
    {
        // One unwritable value deep inside discards the whole text, so callers get null and never
        // a partial document.
        Assert.Null(MiniJSON.jsonEncode(new Hashtable { ["a"] = new ArrayList { new object() } }));
        Assert.Null(MiniJSON.jsonEncode(1.5m));
        // Only certain typed dictionaries are handled: string and int values work above, but
        // object values are refused even when they hold an int.
        Assert.Null(MiniJSON.jsonEncode(new Dictionary<string, object> { ["a"] = 1 }));
        // A normal encode after the failures shows that no half-written text is carried over into
        // the next call.
        Assert.Equal("{\n\t\"a\":\"x\"\n}", MiniJSON.jsonEncode(new Hashtable { ["a"] = "x" }));
    }

    [Fact]
    public void Extensions_pick_tables_and_lists()
    {
        Assert.NotNull("""{"a":1}""".hashtableFromJson());
        // Valid JSON of the other kind gives null, just like a failed decode, so null alone does
        // not tell the two apart.
        Assert.Null("[1]".hashtableFromJson());
        Assert.Equal(new ArrayList { 1.0 }, "[1]".arrayListFromJson());
        Assert.Null("""{"a":1}""".arrayListFromJson());
        Assert.Equal("{\n\t\"a\":\"x\"\n}", new Hashtable { ["a"] = "x" }.toJson());
    }
}

/// <summary>
/// Not derived from the engine base class, because each row picks its own engine; Dispose therefore
/// restores the switch itself.
/// </summary>
public sealed class JsonCultureTests : IDisposable
{
    private readonly CultureScope _culture = new("de-DE");

    public void Dispose()
    {
        MiniJSON.USE_PLATFORM_JSON = true;
        _culture.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_comma_decimal_culture_never_changes_numbers(bool platform)
    {
        MiniJSON.USE_PLATFORM_JSON = platform;
        // With "." as the German group separator, a culture-bound parse would read 0.5 as 5 and
        // 1234.5 as 12345.
        var list = Assert.IsType<ArrayList>(MiniJSON.jsonDecode("[0.5, 1e3, -2.25, 1234.5]"));
        Assert.Equal(new ArrayList { 0.5, 1000.0, -2.25, 1234.5 }, list);

        string text = MiniJSON.jsonEncode(new ArrayList { 0.5, 0.25f, 1234.5, -7 })!;
        // No element begins with a 5, so ",5" can only come from a decimal comma, as in "0,5", and
        // never from a separator followed by the next value.
        Assert.DoesNotContain(",5", text);
        Assert.Equal(new ArrayList { 0.5, 0.25, 1234.5, -7.0 }, MiniJSON.jsonDecode(text));
    }

    [Theory]
    [InlineData(true, "[-7,-0.5]")]
    [InlineData(false, "[\n\t-7, \n\t-0.5\n]")]
    public void A_culture_with_its_own_minus_sign_never_changes_numbers(bool platform, string expected)
    {
        // Swedish culture data may use U+2212 as the minus sign, which JSON does not allow.
        // Integers are affected as well as fractions, hence both values. This scope ends before
        // Dispose closes the German one.
        using var swedish = new CultureScope("sv-SE");
        MiniJSON.USE_PLATFORM_JSON = platform;
        Assert.Equal(expected, MiniJSON.jsonEncode(new ArrayList { -7, -0.5 }));
    }
}
