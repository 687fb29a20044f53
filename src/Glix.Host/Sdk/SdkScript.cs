using System.Text.Json;
using System.Text.Json.Nodes;

namespace Glix.Host.Sdk;

/// <summary>
/// What the desktop stand-ins of outside SDKs answer, read from a JSON file (<c>--sdk-script FILE</c>) or
/// given by a test. The file is one object of sections, one per stand-in ("facebook", "apple", ...); a
/// section maps an operation name to one answer, or to an array of answers taken one per call, the last
/// one repeating. An operation the script does not name gets the stand-in's default answer.
/// <code>
/// { "facebook": { "login": [ { "cancelled": true }, { "error": "CONNECTION_FAILURE: TigonError(3)" } ] } }
/// </code>
/// </summary>
public sealed class SdkScript
{
    private readonly JsonObject _root;
    private readonly Dictionary<(string, string), int> _taken = [];

    private SdkScript(JsonObject root, string source)
    {
        _root = root;
        Source = source;
    }

    /// <summary>No section: every stand-in gives its default answers.</summary>
    public static SdkScript Empty => new(new JsonObject(), "(none)");

    /// <summary>Where the script came from, for messages.</summary>
    public string Source { get; }

    /// <summary>Reads a script file.</summary>
    /// <exception cref="SdkScriptException">The file is missing, unreadable or not a script; the message is one line.</exception>
    public static SdkScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SdkScriptException($"{path}: {e.Message}", e);
        }
        return Parse(text, path);
    }

    /// <summary>Reads a script text; <paramref name="source"/> names it in messages.</summary>
    /// <exception cref="SdkScriptException">The text is not a JSON object of section objects.</exception>
    public static SdkScript Parse(string text, string source = "(script)")
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SdkScriptException($"{source}: not JSON ({e.Message})", e);
        }
        if (root is not JsonObject sections)
            throw new SdkScriptException($"{source}: an SDK script is a JSON object of sections");
        foreach (var (name, section) in sections)
        {
            if (section is not JsonObject)
                throw new SdkScriptException($"{source}: section \"{name}\" is not an object");
        }
        return new SdkScript(sections, source);
    }

    /// <summary>The section of one stand-in, or null when the script has none.</summary>
    public JsonObject? Section(string name) => _root[name] as JsonObject;

    /// <summary>
    /// The next scripted answer of <paramref name="operation"/> in <paramref name="section"/>: an array's items
    /// one per call, its last repeating; any other value every time; null when the script names none.
    /// </summary>
    public JsonNode? Next(string section, string operation)
    {
        var answer = Section(section)?[operation];
        if (answer is not JsonArray list)
            return answer;
        if (list.Count == 0)
            return null;
        lock (_taken)
        {
            _taken.TryGetValue((section, operation), out int taken);
            _taken[(section, operation)] = taken + 1;
            return list[Math.Min(taken, list.Count - 1)];
        }
    }
}

/// <summary>An SDK script that cannot be used.</summary>
public sealed class SdkScriptException : Exception
{
    public SdkScriptException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
