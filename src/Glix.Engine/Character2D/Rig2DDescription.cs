/*
 * Turns the JSON text of a model description into a lookup object that callers query by index or
 * by motion group. Parse is the only way to get an instance: it copies names, numbers and file
 * paths out of the JSON into private collections, and no member changes them afterwards. Callers
 * read a count first and then ask for entries from 0 to count − 1; motion queries take a group
 * name as well and go through one shared lookup. Nothing here opens the listed files, so a path
 * that leads nowhere goes unnoticed at this stage.
 */
using System.Text.Json;

namespace Glix.Engine.Character2D;

/// <summary>
/// A model's description: which files make it and how its motions play. Paths are relative to the
/// description's own folder. JSON:
/// <code>
/// { "model": "hero.model.json", "textures": ["hero.png"], "physics": "hero.physics.json", "pose": "hero.pose.json",
///   "expressions": [ { "name": "smile", "file": "exp/smile.exp.json" } ],
///   "motions": { "idle": [ { "file": "mtn/idle.mtn.json", "sound": "", "fade_in": 500, "fade_out": 500 } ] },
///   "hit_areas": [ { "name": "head", "id": "D_HEAD" } ],
///   "init_params": [ { "id": "PARAM_ANGLE_X", "value": 0 } ],
///   "init_parts_visible": [ { "id": "PARTS_ARM_UP", "value": 0 } ] }
/// </code>
/// Motion fades are milliseconds (1000 when not given). Every list keeps its order; a name or index that
/// is not there answers null (or the default) rather than throwing.
/// </summary>
public sealed class Rig2DDescription
{
    private readonly List<string> _textures = [];
    private readonly List<(string Name, string File)> _expressions = [];
    /// <summary>
    /// Ordinal comparison makes group names case-sensitive, so "Idle" and "idle" are two groups.
    /// </summary>
    private readonly Dictionary<string, List<MotionEntry>> _motions = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept beside the dictionary because a Dictionary does not promise to enumerate in insertion
    /// order.
    /// </summary>
    private readonly List<string> _groupOrder = [];
    private readonly List<(string Name, string Id)> _hitAreas = [];
    private readonly List<(string Id, float Value)> _initParams = [];
    private readonly List<(string Id, float Value)> _initParts = [];

    private Rig2DDescription()
    {
    }

    /// <summary>Reads a description (throws <see cref="FormatException"/> on a malformed one).</summary>
    public static Rig2DDescription Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        // The document is disposed when Parse returns, so only strings and numbers may be kept
        // from it, never a JsonElement.
        using var doc = Rig2DJson.Parse(json, "the model description");
        var root = doc.RootElement;
        // Checked before any property is read, because TryGetProperty throws
        // InvalidOperationException on an element that is not an object.
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("the model description is not a JSON object");
        var d = new Rig2DDescription
        {
            ModelFile = Rig2DJson.String(root, "model"),
            PhysicsFile = Rig2DJson.String(root, "physics"),
            PoseFile = Rig2DJson.String(root, "pose"),
            Name = Rig2DJson.String(root, "name"),
        };
        // GetString answers null for a JSON null; rejecting it keeps the texture indices free of
        // gaps.
        foreach (var t in Rig2DJson.Array(root, "textures"))
            d._textures.Add(t.GetString() ?? throw new FormatException("a texture entry is no file name"));
        // Both name and file are required here, unlike hit areas and initial values below, where a
        // missing text becomes an empty string.
        foreach (var e in Rig2DJson.Array(root, "expressions"))
            d._expressions.Add((Rig2DJson.String(e, "name") ?? throw new FormatException("an expression has no name"),
                Rig2DJson.String(e, "file") ?? throw new FormatException("an expression has no file")));
        // Motions are optional: when the property is missing or is not an object, the description
        // simply has no groups.
        if (root.TryGetProperty("motions", out var motions) && motions.ValueKind == JsonValueKind.Object)
        {
            foreach (var group in motions.EnumerateObject())
            {
                var list = new List<MotionEntry>();
                // A group whose value is not an array is still registered, with an empty list, so
                // its name is listed and its count is 0. Fades are cut to whole milliseconds by
                // the cast: 499.9 becomes 499.
                if (group.Value.ValueKind == JsonValueKind.Array)
                    foreach (var m in group.Value.EnumerateArray())
                        list.Add(new MotionEntry(Rig2DJson.String(m, "file"), Rig2DJson.String(m, "sound"),
                            (int)Rig2DJson.Float(m, "fade_in", 1000), (int)Rig2DJson.Float(m, "fade_out", 1000)));
                d._motions[group.Name] = list;
                d._groupOrder.Add(group.Name);
            }
        }
        foreach (var h in Rig2DJson.Array(root, "hit_areas"))
            d._hitAreas.Add((Rig2DJson.String(h, "name") ?? string.Empty, Rig2DJson.String(h, "id") ?? string.Empty));
        foreach (var p in Rig2DJson.Array(root, "init_params"))
            d._initParams.Add((Rig2DJson.String(p, "id") ?? string.Empty, Rig2DJson.Float(p, "value", 0)));
        // A part listed without a value gets 1, whereas a parameter without one gets 0.
        foreach (var p in Rig2DJson.Array(root, "init_parts_visible"))
            d._initParts.Add((Rig2DJson.String(p, "id") ?? string.Empty, Rig2DJson.Float(p, "value", 1)));
        return d;
    }

    public string? Name { get; private init; }

    public string? ModelFile { get; private init; }

    public string? PhysicsFile { get; private init; }

    public string? PoseFile { get; private init; }

    public int GetTextureNum() => _textures.Count;

    public string? GetTextureFile(int n) => n >= 0 && n < _textures.Count ? _textures[n] : null;

    public int GetExpressionNum() => _expressions.Count;

    public string? GetExpressionName(int n) => n >= 0 && n < _expressions.Count ? _expressions[n].Name : null;

    public string? GetExpressionFile(int n) => n >= 0 && n < _expressions.Count ? _expressions[n].File : null;

    /// <summary>The motion groups in the order the description lists them.</summary>
    public IReadOnlyList<string> GetMotionGroupNames() => _groupOrder;

    public int GetMotionNum(string group) => _motions.TryGetValue(group, out var l) ? l.Count : 0;

    /// <summary>
    /// Null means either that there is no such motion or that its entry names no file.
    /// </summary>
    public string? GetMotionFile(string group, int n) => Motion(group, n)?.File;

    /// <summary>
    /// An empty sound counts as none, so "sound": "" and a missing sound both answer null.
    /// </summary>
    public string? GetMotionSound(string group, int n) => Motion(group, n)?.Sound is { Length: > 0 } s ? s : null;

    /// <summary>
    /// The 1000 here covers only a motion that does not exist; Parse has already filled in a
    /// missing fade. An explicit 0 stays 0, since ?? replaces only null.
    /// </summary>
    public int GetMotionFadeIn(string group, int n) => Motion(group, n)?.FadeIn ?? 1000;

    public int GetMotionFadeOut(string group, int n) => Motion(group, n)?.FadeOut ?? 1000;

    public int GetHitAreasNum() => _hitAreas.Count;

    public string? GetHitAreaName(int n) => n >= 0 && n < _hitAreas.Count ? _hitAreas[n].Name : null;

    public string? GetHitAreaID(int n) => n >= 0 && n < _hitAreas.Count ? _hitAreas[n].Id : null;

    public int GetInitParamNum() => _initParams.Count;

    public string? GetInitParamID(int n) => n >= 0 && n < _initParams.Count ? _initParams[n].Id : null;

    public float GetInitParamValue(int n) => n >= 0 && n < _initParams.Count ? _initParams[n].Value : 0;

    public int GetInitPartsVisibleNum() => _initParts.Count;

    public string? GetInitPartsVisibleID(int n) => n >= 0 && n < _initParts.Count ? _initParts[n].Id : null;

    public float GetInitPartsVisibleValue(int n) => n >= 0 && n < _initParts.Count ? _initParts[n].Value : 0;

    /// <summary>
    /// The null test comes first because TryGetValue throws on a null key. The index is checked
    /// last, against the list just found.
    /// </summary>
    private MotionEntry? Motion(string group, int n) =>
        group is not null && _motions.TryGetValue(group, out var l) && n >= 0 && n < l.Count ? l[n] : null;

    private sealed record MotionEntry(string? File, string? Sound, int FadeIn, int FadeOut);
}
