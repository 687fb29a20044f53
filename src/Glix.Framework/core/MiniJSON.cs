/*
 * Converts between JSON text and untyped collections through jsonDecode and jsonEncode, which read
 * a static switch on each call to pick the engine; the extension methods at the end go through
 * them and so obey the same switch. The own engine decodes by recursive descent: ParseValue peeks
 * at the next token, then a method for that kind of value consumes it, with one cursor shared by
 * the nested calls. Its writer picks a layout by runtime type and appends to one builder. The
 * platform engine works on UTF-8 bytes and leaves the error index alone, so the error report
 * describes the last decode by the own engine.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Com.Tarsk.Framework.Utils;

/// <summary>
/// JSON text to and from untyped values: objects are <see cref="Hashtable"/>s keyed by text, arrays are
/// <see cref="ArrayList"/>s, numbers are doubles, strings, booleans and null map to themselves.
/// </summary>
/// <remarks>
/// <para>Two engines sit behind the one interface, chosen by <see cref="USE_PLATFORM_JSON"/>: the platform's
/// reader and writer (strict standard JSON, compact output, failures thrown), or the framework's own
/// lenient parser and pretty-printing writer (failures answered with nothing and reported through
/// <see cref="lastDecodeSuccessful"/>, <see cref="getLastErrorIndex"/> and <see cref="getLastErrorSnippet"/>).</para>
/// <para>Numbers are always read and written with the invariant culture, so a comma-decimal culture never
/// changes the text. The own engine keeps its error report and nesting depth in static fields, so it must
/// not run on two threads at once; the platform engine keeps no per-call static state.</para>
/// </remarks>
public static class MiniJSON
{
    /// <summary>
    /// Stands both for the end of the text and for a character that starts no token; the parser
    /// treats the two alike, as a failure.
    /// </summary>
    public const int TOKEN_NONE = 0;
    public const int TOKEN_CURLY_OPEN = 1;
    public const int TOKEN_CURLY_CLOSE = 2;
    public const int TOKEN_SQUARED_OPEN = 3;
    public const int TOKEN_SQUARED_CLOSE = 4;
    public const int TOKEN_COLON = 5;
    public const int TOKEN_COMMA = 6;
    public const int TOKEN_STRING = 7;
    public const int TOKEN_NUMBER = 8;
    public const int TOKEN_TRUE = 9;
    public const int TOKEN_FALSE = 10;
    public const int TOKEN_NULL = 11;
    public const int TOKEN_INFINITY = 12;
    private const int BUILDER_CAPACITY = 2000;

    /// <summary>
    /// -1 means no failure, so lastDecodeSuccessful answers true before any decode has run.
    /// </summary>
    private static int lastErrorIndex = -1;
    /// <summary>
    /// Kept only so that getLastErrorSnippet can cut the text around the error index out of it.
    /// </summary>
    private static string? lastDecode = string.Empty;
    /// <summary>
    /// Depth of the table or list being written; WriteTable and WriteList raise it on entry and
    /// lower it when they finish.
    /// </summary>
    private static int indentLevel;

    /// <summary>On: the platform engine; off: the framework's own. On at start-up; scripts may change it.</summary>
    public static bool USE_PLATFORM_JSON = true;

    /// <summary>Decodes one JSON value; nothing for a null text.</summary>
    public static object? jsonDecode(string? json)
    {
        // Tested ahead of the engine switch, so a null text gives null with either engine instead
        // of reaching Encoding.UTF8.GetBytes, which throws on null.
        if (json is null)
        {
            lastDecode = null;
            return null;
        }
        // Returns before the own engine's report is touched, and lets a JsonException go through
        // to the caller.
        if (USE_PLATFORM_JSON)
            return PlatformJson.Decode(json);

        // Stored before parsing, so that the snippet matches the index even when parsing fails or
        // throws.
        lastDecode = json;
        var parser = new OwnParser(json);
        try
        {
            // Only the first value is read: "{} x" decodes to an empty table here, while the
            // platform engine throws on the trailing text.
            object? value = parser.ParseValue(out bool success);
            // The cursor rests where parsing gave up. For "[1,x]" it has passed the bracket, the 1
            // and the comma, and LookAhead restored it at the x, so the index is 3.
            lastErrorIndex = success ? -1 : parser.Index;
            // A null result is ambiguous, since the JSON word null also decodes to it; callers
            // tell the two apart with lastDecodeSuccessful.
            return success ? value : null;
        }
        catch (FormatException)
        {
            // Number text that does not parse reaches the caller, but is still reported as a failed decode.
            lastErrorIndex = parser.Index;
            throw;
        }
    }

    /// <summary>Encodes a value; with the own engine, nothing when a value cannot be written.</summary>
    public static string? jsonEncode(object? json)
    {
        if (USE_PLATFORM_JSON)
            return PlatformJson.Encode(json);
        // A failed encode returns from WriteTable or WriteList without lowering the level, so each
        // call must start again from 0 or the next output would be indented too far.
        indentLevel = 0;
        var builder = new StringBuilder(BUILDER_CAPACITY);
        // On failure the builder holds a half-written text, which is dropped.
        return OwnWriter.WriteValue(json, builder) ? builder.ToString() : null;
    }

    /// <summary>Whether the last decode of the own engine succeeded.</summary>
    public static bool lastDecodeSuccessful() => lastErrorIndex == -1;

    /// <summary>Where the last failed decode of the own engine stopped; -1 after a success.</summary>
    public static int getLastErrorIndex() => lastErrorIndex;

    /// <summary>The text around the last failure of the own engine: 5 characters before to 15 after.</summary>
    public static string getLastErrorSnippet()
    {
        if (lastErrorIndex == -1 || lastDecode is null)
            return string.Empty;
        // Both ends are inclusive and clamped to the text. With 30 characters and a failure at 10,
        // start is 5 and end is 25, which gives 21 characters.
        int start = Math.Max(lastErrorIndex - 5, 0);
        int end = Math.Min(lastErrorIndex + 15, lastDecode.Length - 1);
        // An empty text fails at index 0 with end at -1; this test keeps Substring from getting an
        // empty range past the text.
        return end < start ? string.Empty : lastDecode.Substring(start, end - start + 1);
    }

    /// <summary>
    /// Serves one decode. Each Parse method expects the cursor on its value, or on blanks before
    /// it, and on success leaves it just behind the value; the loops for objects and arrays rely on
    /// that.
    /// </summary>
    private sealed class OwnParser(string json)
    {
        private readonly string _json = json;

        public int Index;

        public object? ParseValue(out bool success)
        {
            // Stands for the numbers and literal words, which have no failure flag; strings,
            // objects and arrays overwrite it with their own result.
            success = true;
            switch (LookAhead())
            {
                case TOKEN_STRING:
                    return ParseString(out success);
                case TOKEN_NUMBER:
                    // Malformed number text raises a FormatException, which jsonDecode catches to
                    // record the index before it rethrows.
                    return ParseNumber();
                case TOKEN_CURLY_OPEN:
                    return ParseObject(out success);
                case TOKEN_SQUARED_OPEN:
                    return ParseArray(out success);
                case TOKEN_TRUE:
                    // LookAhead put the cursor back, so the word still has to be consumed here.
                    NextToken();
                    return true;
                case TOKEN_FALSE:
                    NextToken();
                    return false;
                case TOKEN_NULL:
                    NextToken();
                    return null;
                case TOKEN_INFINITY:
                    NextToken();
                    return float.PositiveInfinity;
                default:
                    // Reached at the end of the text, at an unknown character, and at a comma,
                    // colon or closing bracket where a value should begin.
                    success = false;
                    return null;
            }
        }

        private Hashtable? ParseObject(out bool success)
        {
            var table = new Hashtable();
            // Takes the opening brace that ParseValue has already seen.
            NextToken();
            while (true)
            {
                switch (LookAhead())
                {
                    case TOKEN_NONE:
                        success = false;
                        return null;
                    case TOKEN_COMMA:
                        // Empty members and a trailing comma are accepted.
                        NextToken();
                        continue;
                    case TOKEN_CURLY_CLOSE:
                        NextToken();
                        success = true;
                        return table;
                }
                string? name = ParseString(out success);
                if (!success)
                    return null;
                if (NextToken() != TOKEN_COLON)
                {
                    success = false;
                    return null;
                }
                object? value = ParseValue(out success);
                if (!success)
                    return null;
                // The indexer overwrites, so {"a":1,"a":2} gives 2; the platform engine rejects a
                // repeated name.
                table[name!] = value;
            }
        }

        private ArrayList? ParseArray(out bool success)
        {
            var list = new ArrayList();
            NextToken();
            while (true)
            {
                switch (LookAhead())
                {
                    case TOKEN_NONE:
                        success = false;
                        return null;
                    // Commas are skipped rather than counted: "[,1,,]" gives one element, and "[1
                    // 2]" gives two without any comma.
                    case TOKEN_COMMA:
                        NextToken();
                        continue;
                    case TOKEN_SQUARED_CLOSE:
                        NextToken();
                        success = true;
                        return list;
                }
                object? value = ParseValue(out success);
                if (!success)
                    return null;
                list.Add(value);
            }
        }

        private string? ParseString(out bool success)
        {
            var s = new StringBuilder();
            SkipBlanks();
            // The opening quote is taken without being checked.
            Index++;
            while (Index < _json.Length)
            {
                char c = _json[Index++];
                if (c == '"')
                {
                    success = true;
                    return s.ToString();
                }
                if (c != '\\')
                {
                    // Raw control characters, such as a line break inside the quotes, are taken as
                    // they stand.
                    s.Append(c);
                    continue;
                }
                // A backslash that ends the text leaves the loop and counts as an unterminated
                // string.
                if (Index == _json.Length)
                    break;
                c = _json[Index++];
                // An escape letter outside these cases adds nothing, so a\qb reads as ab.
                switch (c)
                {
                    case '"':
                    case '\\':
                    case '/':
                        s.Append(c);
                        break;
                    case 'b':
                        s.Append('\b');
                        break;
                    case 'f':
                        s.Append('\f');
                        break;
                    case 'n':
                        s.Append('\n');
                        break;
                    case 'r':
                        s.Append('\r');
                        break;
                    case 't':
                        s.Append('\t');
                        break;
                    case 'u':
                        if (_json.Length - Index < 4
                            || !ushort.TryParse(_json.AsSpan(Index, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort code))
                        {
                            success = false;
                            return null;
                        }
                        s.Append((char)code);
                        Index += 4;
                        break;
                }
            }
            success = false;
            return null;
        }

        /// <summary>
        /// In "[12,3]" with the cursor at 1, the last number character is at 2, so the length is 2,
        /// the value is 12 and the cursor moves on to the comma at 3.
        /// </summary>
        private double ParseNumber()
        {
            SkipBlanks();
            int last = LastIndexOfNumber(Index);
            int length = last - Index + 1;
            double number = double.Parse(_json.AsSpan(Index, length), NumberStyles.Float, CultureInfo.InvariantCulture);
            // Moved only after the parse, so when that throws, the reported index is the start of
            // the number.
            Index = last + 1;
            return number;
        }

        /// <summary>
        /// Finds the end of a run of characters that may occur in a number, without checking their
        /// order; "1-2" is taken whole and left for double.Parse to reject. LookAhead has already
        /// seen a digit or a minus, so the run has at least one character.
        /// </summary>
        private int LastIndexOfNumber(int index)
        {
            int last = index;
            for (; last < _json.Length; last++)
            {
                if ("0123456789+-.eE".IndexOf(_json[last]) == -1)
                    break;
            }
            return last - 1;
        }

        private void SkipBlanks()
        {
            while (Index < _json.Length && " \t\n\r".IndexOf(_json[Index]) != -1)
                Index++;
        }

        // Skips the blanks for real, so a failure is reported where the offending token begins.
        private int LookAhead()
        {
            SkipBlanks();
            // Restoring the cursor matters most for strings and numbers: NextToken consumes just
            // their first character, and ParseString and ParseNumber must start from it.
            int save = Index;
            int token = NextToken();
            Index = save;
            return token;
        }

        private int NextToken()
        {
            SkipBlanks();
            // The cursor stays at the end, so asking again gives the same answer.
            if (Index == _json.Length)
                return TOKEN_NONE;
            char c = _json[Index];
            Index++;
            switch (c)
            {
                case '{':
                    return TOKEN_CURLY_OPEN;
                case '}':
                    return TOKEN_CURLY_CLOSE;
                case '[':
                    return TOKEN_SQUARED_OPEN;
                case ']':
                    return TOKEN_SQUARED_CLOSE;
                case ',':
                    return TOKEN_COMMA;
                case '"':
                    return TOKEN_STRING;
                case ':':
                    return TOKEN_COLON;
                case '-':
                case >= '0' and <= '9':
                    return TOKEN_NUMBER;
            }
            // Steps back onto the character, so that the words below are compared from their first
            // letter and an unknown character leaves the cursor on itself.
            Index--;
            int remaining = _json.Length - Index;
            if (remaining >= 8 && string.CompareOrdinal(_json, Index, "Infinity", 0, 8) == 0)
            {
                Index += 8;
                return TOKEN_INFINITY;
            }
            if (remaining >= 5 && string.CompareOrdinal(_json, Index, "false", 0, 5) == 0)
            {
                Index += 5;
                return TOKEN_FALSE;
            }
            if (remaining >= 4 && string.CompareOrdinal(_json, Index, "true", 0, 4) == 0)
            {
                Index += 4;
                return TOKEN_TRUE;
            }
            if (remaining >= 4 && string.CompareOrdinal(_json, Index, "null", 0, 4) == 0)
            {
                Index += 4;
                return TOKEN_NULL;
            }
            return TOKEN_NONE;
        }
    }

    private static class OwnWriter
    {
        /// <summary>
        /// Returns false for a type without a case, such as decimal, an enum or a generic list, and
        /// the callers pass that up until jsonEncode answers null.
        /// </summary>
        public static bool WriteValue(object? value, StringBuilder builder)
        {
            switch (value)
            {
                case null:
                    builder.Append("null");
                    return true;
                case Array array:
                    // Copied into an ArrayList so that arrays and lists share one layout; the
                    // elements may be of any type WriteValue accepts.
                    return WriteList(new ArrayList(array), builder);
                case string s:
                    WriteString(s, builder);
                    return true;
                case char c:
                    WriteString(c.ToString(), builder);
                    return true;
                case Hashtable table:
                    return WriteTable(table, builder);
                case IDictionary<string, string> texts:
                    WriteTypedDictionary(texts, builder, static (v, b) => WriteString(v, b));
                    return true;
                case IDictionary<string, int> integers:
                    WriteTypedDictionary(integers, builder, static (v, b) => b.Append(v.ToString(CultureInfo.InvariantCulture)));
                    return true;
                case ArrayList list:
                    return WriteList(list, builder);
                case bool flag:
                    builder.Append(flag ? "true" : "false");
                    return true;
                case short or int or long or ushort or uint or ulong:
                    builder.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                    return true;
                case double d:
                    // Shortest text that reads back as the same double.
                    builder.Append(d.ToString("R", CultureInfo.InvariantCulture));
                    return true;
                case float or byte or sbyte:
                    // Each byte and sbyte value fits a float exactly, so these print as plain
                    // whole numbers.
                    builder.Append(Convert.ToSingle(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                    return true;
                default:
                    return false;
            }
        }

        // Layout A: nested tables and lists indent by their depth.
        private static bool WriteTable(Hashtable table, StringBuilder builder)
        {
            // The level is kept in a local because nested values change the static field. A table
            // holding a list with the number 1 puts the list's bracket after one tab, the 1 after
            // two, the closing square bracket after one and the closing brace after none.
            int level = ++indentLevel;
            builder.Append('{');
            NewLine(builder, level);
            bool first = true;
            // A Hashtable enumerates in no defined order, so members need not come out in the
            // order they were added.
            foreach (DictionaryEntry entry in table)
            {
                if (!first)
                {
                    builder.Append(", ");
                    NewLine(builder, level);
                }
                // Keys of other types are written as their text, so the key 5 becomes "5"; the
                // platform engine accepts only string keys.
                WriteString(entry.Key.ToString() ?? string.Empty, builder);
                builder.Append(':');
                if (!WriteValue(entry.Value, builder))
                    return false;
                first = false;
            }
            NewLine(builder, level - 1);
            builder.Append('}');
            indentLevel--;
            return true;
        }

        private static bool WriteList(ArrayList list, StringBuilder builder)
        {
            int level = ++indentLevel;
            builder.Append('[');
            NewLine(builder, level);
            for (int i = 0; i < list.Count; i++)
            {
                if (i > 0)
                {
                    builder.Append(", ");
                    NewLine(builder, level);
                }
                if (!WriteValue(list[i], builder))
                    return false;
            }
            NewLine(builder, level - 1);
            builder.Append(']');
            indentLevel--;
            return true;
        }

        // Layout B: one tab whatever the depth.
        private static void WriteTypedDictionary<T>(IDictionary<string, T> dictionary, StringBuilder builder, Action<T, StringBuilder> writeValue)
        {
            // Leaves the indent level alone, and has no result because its two value writers
            // cannot report an unsupported type. An empty dictionary gives the braces with one
            // line break between them.
            builder.Append('{');
            bool first = true;
            foreach (var pair in dictionary)
            {
                builder.Append(first ? "\n\t" : ", \n\t");
                WriteString(pair.Key, builder);
                builder.Append(':');
                writeValue(pair.Value, builder);
                first = false;
            }
            builder.Append("\n}");
        }

        private static void NewLine(StringBuilder builder, int tabs)
        {
            builder.Append('\n');
            // Append throws on a negative repeat count, hence the lower bound of 0.
            builder.Append('\t', Math.Max(tabs, 0));
        }

        private static void WriteString(string s, StringBuilder builder)
        {
            builder.Append('"');
            foreach (char c in s)
            {
                switch (c)
                {
                    case '"':
                        builder.Append("\\\"");
                        break;
                    case '\\':
                        builder.Append("\\\\");
                        break;
                    case '\b':
                        builder.Append("\\b");
                        break;
                    case '\t':
                        builder.Append("\\t");
                        break;
                    case '\n':
                        builder.Append("\\n");
                        break;
                    case '\f':
                        builder.Append("\\f");
                        break;
                    case '\r':
                        builder.Append("\\r");
                        break;
                    case < ' ' or > '~':
                        builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                        break;
                    default:
                        builder.Append(c);
                        break;
                }
            }
            builder.Append('"');
        }
    }

    private static class PlatformJson
    {
        public static object? Decode(string json)
        {
            // The reader's default options apply: comments, trailing commas and nesting deeper
            // than 64 levels raise a JsonException.
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
            if (!reader.Read())
                throw new JsonException("no JSON value in the text");
            object? value = ReadValue(ref reader);
            // Reading once more makes the reader look past the value; only blanks may follow it.
            // The position in the message counts UTF-8 bytes, so it runs ahead of the character
            // index after non-ASCII text.
            if (reader.Read())
                throw new JsonException($"text after the JSON value at byte {reader.TokenStartIndex}");
            return value;
        }

        /// <summary>
        /// The reader is a struct and must be passed by reference: a copy would advance alone and
        /// leave the caller on the old token. On entry it stands on the value's first token, on
        /// return on its last.
        /// </summary>
        private static object? ReadValue(ref Utf8JsonReader reader)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                    var table = new Hashtable();
                    while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                    {
                        string name = reader.GetString()!;
                        // Moves from the name to its value; the reader has checked the colon
                        // itself.
                        reader.Read();
                        object? member = ReadValue(ref reader);
                        // The platform reader keeps the last of repeated names; here a repeat is malformed.
                        if (table.ContainsKey(name))
                            throw new JsonException($"repeated member name \"{name}\"");
                        table[name] = member;
                    }
                    return table;
                case JsonTokenType.StartArray:
                    var list = new ArrayList();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                        list.Add(ReadValue(ref reader));
                    return list;
                case JsonTokenType.Number:
                    // Whole numbers above 2^53 lose precision as doubles: 9007199254740993 reads
                    // as 9007199254740992.
                    return reader.GetDouble();
                case JsonTokenType.String:
                    return reader.GetString();
                case JsonTokenType.True:
                    return true;
                case JsonTokenType.False:
                    return false;
                case JsonTokenType.Null:
                    return null;
                default:
                    throw new JsonException("Invalid Json Token:" + reader.TokenType);
            }
        }

        public static string Encode(object? value)
        {
            using var stream = new MemoryStream();
            // The writer buffers its output, so it must be disposed, which flushes it, before the
            // stream is read.
            using (var writer = new Utf8JsonWriter(stream))
                Write(writer, value);
            // The buffer is usually larger than what was written, so only the first Length bytes
            // are decoded.
            return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
        }

        private static void Write(Utf8JsonWriter writer, object? value)
        {
            // The order of the cases matters: strings and dictionaries are also IEnumerable, and
            // must be caught before the collection case would write them as arrays.
            switch (value)
            {
                case null:
                    writer.WriteNullValue();
                    return;
                case bool flag:
                    writer.WriteBooleanValue(flag);
                    return;
                case short or int or long:
                    writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                    return;
                // Kept apart from the signed types because a ulong above long.MaxValue would
                // overflow in Convert.ToInt64.
                case ushort or uint or ulong:
                    writer.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
                    return;
                case float f:
                    // Uses the float overload so that 0.1f is written as 0.1; widened to double it
                    // would show the digits of its rounding error. Infinity and NaN make the
                    // writer throw, for doubles too.
                    writer.WriteNumberValue(f);
                    return;
                case double d:
                    writer.WriteNumberValue(d);
                    return;
                case string s:
                    writer.WriteStringValue(s);
                    return;
                case Enum e:
                    writer.WriteStringValue(e.ToString());
                    return;
                case IDictionary dictionary:
                    writer.WriteStartObject();
                    foreach (DictionaryEntry entry in dictionary)
                    {
                        if (entry.Key is not string key)
                            throw new NotSupportedException("Not supported primitive object resolver. type:" + entry.Key.GetType().Name);
                        writer.WritePropertyName(key);
                        Write(writer, entry.Value);
                    }
                    writer.WriteEndObject();
                    return;
                case IEnumerable collection:
                    writer.WriteStartArray();
                    foreach (object? item in collection)
                        Write(writer, item);
                    writer.WriteEndArray();
                    return;
                default:
                    // Unlike the own engine, this one has no case for byte, sbyte or char, so they
                    // end here.
                    throw new NotSupportedException("Not supported primitive object resolver. type:" + value.GetType().Name);
            }
        }
    }
}

/// <summary>Shorthands over <see cref="MiniJSON"/>.</summary>
public static class MiniJsonExtensions
{
    public static string? toJson(this Hashtable obj) => MiniJSON.jsonEncode(obj);

    /// <summary>
    /// With the own engine this takes the typed-dictionary layout, where a Hashtable goes through
    /// WriteTable.
    /// </summary>
    public static string? toJson(this Dictionary<string, string> obj) => MiniJSON.jsonEncode(obj);

    /// <summary>The decoded value when it is an object, else nothing.</summary>
    public static Hashtable? hashtableFromJson(this string json) => MiniJSON.jsonDecode(json) as Hashtable;

    /// <summary>The decoded value when it is an array, else nothing.</summary>
    public static ArrayList? arrayListFromJson(this string json) => MiniJSON.jsonDecode(json) as ArrayList;
}
