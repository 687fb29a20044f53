using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Glix.Engine;

namespace Com.Tarsk.Framework.Utils;

/// <summary>
/// The static helpers of the framework and the scripts: preference entries, conversions, device and screen
/// tests, scene-object helpers, byte searches, file CRC text, version comparison, main-thread dispatch and
/// a text scrambler.
/// </summary>
/// <remarks>
/// Preference keys: app-scoped "{AppPrefix}{key}" (glix_PlayerId) and account-scoped
/// "{AppPrefix}{UserId}_{key}" (glix_1001_x; glix__x before any user id is set). Every setter deletes,
/// sets and saves at once, so each write reaches storage. Everything runs on the main thread except
/// <see cref="RunOnMainThread"/>, <see cref="Reload"/> and <see cref="GetFileCrc32"/>.
/// </remarks>
public sealed partial class Util : Behaviour
{
    /// <summary>The scrambler table every build that shares scrambled text must agree on.</summary>
    public static readonly IReadOnlyList<byte> DefaultScramblerKeys = [0x3A, 0xC5, 0x5E, 0x91];

    private static string s_device = string.Empty;
    private static byte[] s_keys = [.. DefaultScramblerKeys];

    /// <summary>
    /// The four bytes of the text scrambler; a setting that a build may change before first use. The
    /// scrambler is obfuscation of short texts, not a cipher: never use it for a user's secrets.
    /// </summary>
    public static byte[] m_keys
    {
        get => (byte[])s_keys.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != 4)
                throw new ArgumentException("the scrambler table has 4 bytes", nameof(value));
            s_keys = (byte[])value.Clone();
        }
    }

    // ---- Preferences ----

    /// <summary>Account-scoped key.</summary>
    public static string GetKey(string key) => string.Format(CultureInfo.InvariantCulture, "{0}{1}_{2}", Const.AppPrefix, Const.UserId, key);

    /// <summary>App-scoped key.</summary>
    public static string GetAppKey(string key) => string.Format(CultureInfo.InvariantCulture, "{0}{1}", Const.AppPrefix, key);

    private static string Scoped(string key, bool accountKey) => accountKey ? GetKey(key) : GetAppKey(key);

    public static bool HasKey(string key, bool accountKey) => Preferences.HasKey(Scoped(key, accountKey));

    public static int GetInt(string key, bool accountKey) => GetInt(key, accountKey, 0);

    public static int GetInt(string key, bool accountKey, int defaultValue) => Preferences.GetInt(Scoped(key, accountKey), defaultValue);

    public static void SetInt(string key, int value, bool accountKey)
    {
        string k = Scoped(key, accountKey);
        Preferences.DeleteKey(k);
        Preferences.SetInt(k, value);
        Preferences.Save();
    }

    /// <summary>Note the argument order: the default comes before the scope flag.</summary>
    public static float GetFloat(string key, float defaultValue, bool accountKey) => Preferences.GetFloat(Scoped(key, accountKey), defaultValue);

    public static void SetFloat(string key, float value, bool accountKey)
    {
        string k = Scoped(key, accountKey);
        Preferences.DeleteKey(k);
        Preferences.SetFloat(k, value);
        Preferences.Save();
    }

    /// <summary>The stored text; empty when absent.</summary>
    public static string GetString(string key, bool accountKey) => Preferences.GetString(Scoped(key, accountKey), string.Empty);

    public static void SetString(string key, string value, bool accountKey)
    {
        string k = Scoped(key, accountKey);
        Preferences.DeleteKey(k);
        Preferences.SetString(k, value);
        Preferences.Save();
    }

    /// <summary>Deletes the key without saving the store.</summary>
    public static void RemoveData(string key, bool accountKey) => Preferences.DeleteKey(Scoped(key, accountKey));

    /// <summary>Sets the account id and stores it as the app-scoped "PlayerId".</summary>
    public static void SetUserId(string id)
    {
        Const.UserId = id;
        SetString("PlayerId", id, false);
    }

    // ---- Conversions, text and time ----

    /// <summary>General numeric conversion (text is parsed in the invariant culture); throws when the value does not convert.</summary>
    public static int Int(object? o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static long Long(object? o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>Conversion to float, rounded to 2 decimals with halves to even.</summary>
    public static float Float(object? o) => MathF.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    /// <summary>min inclusive, max exclusive.</summary>
    public static int Random(int min, int max) => System.Random.Shared.Next(min, max);

    /// <summary>Both ends inclusive.</summary>
    public static float Random(float min, float max)
    {
        const int steps = 1 << 24;
        return min + (max - min) * (System.Random.Shared.Next(steps + 1) / (float)steps);
    }

    /// <summary>The text after the last "_", or the whole text.</summary>
    public static string Uid(string uid)
    {
        int i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTime() => CoreHooks.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The local date and time of a millisecond Unix stamp given as decimal text; throws when it is not an integer.</summary>
    public static DateTime GetTime(string timeStamp)
    {
        long ticks = long.Parse(timeStamp + "0000", NumberStyles.Integer, CultureInfo.InvariantCulture);
        var utc = DateTime.SpecifyKind(new DateTime(1970, 1, 1).AddTicks(ticks), DateTimeKind.Utc);
        return TimeZoneInfo.ConvertTimeFromUtc(utc, CoreHooks.Clock.LocalTimeZone);
    }

    /// <summary>Whether two stamps fall on the same local calendar day.</summary>
    public static bool IsTimeSameDay(string stamp1, string stamp2) => GetTime(stamp1).Date == GetTime(stamp2).Date;

    /// <summary>True when the text holds nothing but the digits 0 to 9 (the empty text included).</summary>
    public static bool IsNumber(string strNumber) => !NonDigit().IsMatch(strNumber);

    public static string FormatString(string format, params object?[] args) => string.Format(CultureInfo.CurrentCulture, format, args);

    /// <summary>Concatenates the texts of the arguments; a null argument throws.</summary>
    public static string ConcatString(params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var sb = new StringBuilder();
        foreach (object? arg in args)
        {
            ArgumentNullException.ThrowIfNull(arg, nameof(args));
            sb.Append(arg);
        }
        return sb.ToString();
    }

    /// <summary>The first <paramref name="count"/> bytes as upper-case hex pairs, with <paramref name="sep"/> between them.</summary>
    public static string GetBytesHexString(byte[] bytes, int count, string? sep)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, bytes.Length);
        var sb = new StringBuilder(count * (2 + (sep?.Length ?? 0)));
        for (int i = 0; i < count; i++)
        {
            if (i > 0 && !string.IsNullOrEmpty(sep))
                sb.Append(sep);
            sb.Append(bytes[i].ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public static void ArrayListSet(ArrayList list, int index, object? value) => list[index] = value;

    public static object? ArrayListGet(ArrayList list, int index) => list[index];

    // ---- Environment and device ----

    public static bool NetAvailable => Reachability.Current != NetworkReachability.None;

    public static bool IsWifi => Reachability.Current == NetworkReachability.Wifi;

    /// <summary>The name of the active scene. The spelling is part of the interface.</summary>
    public static string AcitveScene => Scenes.ActiveSceneName;

    public static bool isLogin => AcitveScene == "login";

    public static bool IsDebugBuild => AppRuntime.IsDevelopmentBuild;

    public static void GcCollect() => GC.Collect();

    /// <summary>The device tag "k9", the device folder in front of resource names on every device.</summary>
    public static string GetDevice()
    {
        if (s_device.Length == 0)
            s_device = "k9";
        return s_device;
    }

    /// <summary>The design resolution of the device tag.</summary>
    public static Vector2 GetDeviceSize() => new(750, 1334);

    /// <summary>The build-target name of the running platform.</summary>
    public static string GetTargetDevice() => AppRuntime.Platform switch
    {
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.Android => "Android",
        _ => "StandaloneWindows64",
    };

    /// <summary>The UI root's pixel-size adjustment.</summary>
    public static float GetScaling() => CoreHooks.UIRootPixelSizeAdjustment?.Invoke() ?? 1f;

    /// <summary>(screen height / width) against the reference ratio 16/9.</summary>
    public static float GetScreenScale() => ScreenInfo.Height / (float)ScreenInfo.Width / Const.TargetHWRate;

    /// <summary>Wider than the reference ratio, beyond a two-pixel tolerance.</summary>
    public static bool IsLowHWRate()
    {
        float s = GetScreenScale();
        return s < 1 - 2 * s / ScreenInfo.Height;
    }

    /// <summary>Taller than the reference ratio, beyond a two-pixel tolerance.</summary>
    public static bool IsHighHWRate()
    {
        float s = GetScreenScale();
        return s > 1 + 2 * s / ScreenInfo.Height;
    }

    /// <summary>
    /// The normalised camera rectangle that keeps the reference ratio: bars left and right on a wider
    /// screen, top and bottom on a taller one (a plain comparison, without the tolerance).
    /// </summary>
    public static Rect GetCameraViewport()
    {
        float s = GetScreenScale();
        if (s < 1 - 2 * s / ScreenInfo.Height)
            return new Rect((1 - s) / 2, 0, s, 1);
        if (s > 1)
        {
            float height = 1 / s;
            return new Rect(0, (1 - height) / 2, 1, height);
        }
        return new Rect(0, 0, 1, 1);
    }

    // ---- Scene objects and components ----

    /// <summary>Instantiates the asset under <paramref name="parent"/> at scale 1 and position 0, named <paramref name="name"/>.</summary>
    public static SceneObject InitObject(EngineObject asset, Transform? parent, string name)
    {
        ArgumentNullException.ThrowIfNull(asset);
        SceneObject go = asset switch
        {
            Template template => EngineObject.Instantiate(template, parent),
            SceneObject source => EngineObject.Instantiate(source, parent),
            Component c => EngineObject.Instantiate(c, parent).SceneObject,
            _ => throw new ArgumentException("cannot instantiate a " + asset.GetType().Name, nameof(asset)),
        };
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalPosition = Vector3.Zero;
        go.Name = name;
        return go;
    }

    /// <summary>Adds the component type assembly + "." + classname from the code assembly of that name.</summary>
    public static Component AddComponent(SceneObject go, string assembly, string classname)
    {
        ArgumentNullException.ThrowIfNull(go);
        var type = Assembly.Load(assembly).GetType(assembly + "." + classname)
            ?? throw new TypeLoadException(assembly + "." + classname + " not found in " + assembly);
        return go.AddComponent(type);
    }

    /// <summary>Destroys every <typeparamref name="T"/> on the object and adds a new one.</summary>
    public static T? Add<T>(SceneObject? go) where T : Component, new()
    {
        if (!EngineObject.Exists(go))
            return null;
        foreach (var existing in go!.GetComponents<T>())
            EngineObject.Destroy(existing);
        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform? go) where T : Component, new() =>
        EngineObject.Exists(go) ? Add<T>(go!.SceneObject) : null;

    /// <summary>The <typeparamref name="T"/> of the object itself (empty subnode) or of the descendant at the relative path.</summary>
    public static T? Get<T>(Transform? go, string? subnode) where T : class
    {
        if (!EngineObject.Exists(go))
            return null;
        if (string.IsNullOrEmpty(subnode))
            return go!.GetComponent<T>();
        var sub = go!.Find(subnode);
        return EngineObject.Exists(sub) ? sub!.GetComponent<T>() : null;
    }

    public static T? Get<T>(SceneObject? go, string? subnode) where T : class =>
        EngineObject.Exists(go) ? Get<T>(go!.Transform, subnode) : null;

    public static T? Get<T>(Component? go, string? subnode) where T : class =>
        EngineObject.Exists(go) ? Get<T>(go!.Transform, subnode) : null;

    /// <summary>Sets the layer on the object and every descendant, depth first.</summary>
    public static void ChangeLayerRecursively(Transform? trans, int layer)
    {
        if (!EngineObject.Exists(trans))
            return;
        trans!.SceneObject.Layer = layer;
        for (int i = 0; i < trans.ChildCount; i++)
            ChangeLayerRecursively(trans.GetChild(i), layer);
    }

    public static bool IsValidObject(EngineObject? o) => EngineObject.Exists(o);

    /// <summary>The hide flags of a material copy: not saved in editor or build, not editable, kept by the engine's unload of unreferenced assets.</summary>
    public const int DynamicMaterialHideFlags = 60;

    private const string DynamicSuffix = " (Dynamic)";

    /// <summary>The renderer's shared material; without one, the first of its shared materials that exists; otherwise null.</summary>
    public static Material? GetRenderMaterial(Renderer? render)
    {
        if (!EngineObject.Exists(render))
            return null;
        if (render!.SharedMaterial is { } shared && EngineObject.Exists(shared))
            return shared;
        foreach (var m in render.SharedMaterials)
            if (EngineObject.Exists(m))
                return m;
        return null;
    }

    /// <summary>
    /// A copy of <paramref name="mat"/> to change freely: named its name + " (Dynamic)", with its properties,
    /// keywords and queue, drawn with <paramref name="shader"/> (the source's shader when null). A material whose
    /// name already ends so is a copy itself: it takes the shader when one is given and is answered as it is.
    /// Any failure is logged as an error and answers null.
    /// </summary>
    public static Material? CreateMaterial(Material? mat, Shader? shader)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(mat);
            if (mat.Name.EndsWith(DynamicSuffix, StringComparison.Ordinal))
            {
                if (shader is not null)
                    mat.Shader = shader;
                return mat;
            }
            var copy = new Material(mat) { Name = mat.Name + DynamicSuffix, HideFlags = DynamicMaterialHideFlags };
            foreach (var keyword in mat.ShaderKeywords)
                copy.EnableKeyword(keyword);
            copy.Shader = shader ?? mat.Shader;
            return copy;
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }

    // ---- Lua and main thread ----

    /// <summary>Runs a Lua file and answers its first result as a table; nothing without a name, a host or a table.</summary>
    public static object? RequireLua(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        var host = CoreHooks.LuaMgr?.Invoke();
        if (host is null)
        {
            Debugger.LogError("LuaScriptMgr is null");
            return null;
        }
        return host.DoFileForTable(name);
    }

    /// <summary>Queues the chunk for the game manager's Lua host on the main thread; returns at once, from any thread.</summary>
    public static void RunOnMainThread(string luaStr) =>
        MainThread.Post(() => CoreHooks.GameManagerLuaMgr?.Invoke()?.DoString(luaStr, "chunk"));

    /// <summary>Queues a reload of Lua on the main thread; returns at once, from any thread.</summary>
    public static void Reload() => MainThread.Post(() => CoreHooks.ReloadGameManager?.Invoke());

    /// <summary>Sets the box up so that either of its buttons reloads Lua (<c>GameManager.Reload</c>).</summary>
    public static void ConfirmReload(Com.Tarsk.Framework.Manager.MsgBox? msgBox, string content)
    {
        msgBox?.Init(content, _ => CoreHooks.ReloadGameManager?.Invoke());
    }

    /// <summary>Resets every toolkit tween on the object itself to its beginning; the index selects nothing.</summary>
    public static void ResetTweenGroup(Transform? trans, int index)
    {
        if (trans is null)
            return;
        foreach (var tween in trans.SceneObject.GetComponents<Glix.Toolkit.UITween>())
            tween.ResetToBeginning();
    }

    // ---- Bytes, files and versions ----

    public static bool BytesStartsWith(byte[]? bytes, byte[]? toFind)
    {
        if (bytes is null || toFind is null || bytes.Length < toFind.Length)
            return false;
        return bytes.AsSpan(0, toFind.Length).SequenceEqual(toFind);
    }

    public static bool BytesEndsWith(byte[]? bytes, byte[]? toFind)
    {
        if (bytes is null || toFind is null || bytes.Length < toFind.Length)
            return false;
        return bytes.AsSpan(bytes.Length - toFind.Length).SequenceEqual(toFind);
    }

    /// <summary>
    /// Whether <paramref name="toFind"/> occurs in <paramref name="bytes"/>, which must be strictly longer.
    /// A match that ends on the last byte is not counted: the callers rely on this search as it stands.
    /// </summary>
    public static bool BytesContains(byte[]? bytes, byte[]? toFind)
    {
        if (bytes is null || toFind is null || bytes.Length <= toFind.Length)
            return false;
        if (toFind.Length == 0)
            return true;
        int lastStart = bytes.Length - toFind.Length - 1;
        for (int i = 0; i <= lastStart; i++)
        {
            if (bytes.AsSpan(i, toFind.Length).SequenceEqual(toFind))
                return true;
        }
        return false;
    }

    /// <summary>
    /// The CRC-32 of a file as lower-case hex with at least two digits and no padding to eight (0xABCD is
    /// "abcd", 5 is "05"); the content server's lists use this form. Nothing for a missing or unreadable
    /// file. Safe on worker threads; a writer holding the file open does not block it.
    /// </summary>
    public static string? GetFileCrc32(string filePath)
    {
        if (string.IsNullOrEmpty(filePath))
            return null;
        // One running CRC over large reads: the repair check folds thousands of files with this, so each
        // chunk is appended in place rather than combined with the last result, and a missing file is
        // told by the open failing rather than by a separate existence test.
        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            var crc = new System.IO.Hashing.Crc32();
            int count;
            while ((count = stream.Read(buffer, 0, buffer.Length)) > 0)
                crc.Append(buffer.AsSpan(0, count));
            return crc.GetCurrentHashAsUInt32().ToString("x2", CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>True when nothing is expected; false when the CRC cannot be computed; else a case-insensitive match.</summary>
    public static bool CheckFileCrc32(string filePath, string? checkCrc32)
    {
        if (string.IsNullOrEmpty(checkCrc32))
            return true;
        string? crc = GetFileCrc32(filePath);
        return crc is not null && string.Equals(crc, checkCrc32, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Compares dotted versions: positive when the first is later. With one argument the application
    /// version is compared with it. After equal common parts only the first surplus part decides
    /// (1.2.3 vs 1.2 is 3; 1.2 vs 1.2.0.7 is 0). A part that is not an integer throws.
    /// </summary>
    public static int CompareVersion(string first, string? second = null)
    {
        if (second is null)
        {
            second = first;
            first = GameConfig.frameworkVersion;
        }
        string[] a = first.Split('.');
        string[] b = second.Split('.');
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            int x = ParsePart(a[i]), y = ParsePart(b[i]);
            if (x != y)
                return x - y;
        }
        if (a.Length > n)
            return ParsePart(a[n]);
        if (b.Length > n)
            return -ParsePart(b[n]);
        return 0;
    }

    private static int ParsePart(string part) => int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>Scrambles a text: each UTF-8 byte XOR (table byte + index), as two lower-case hex digits per byte.</summary>
    public static string EncryptString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        byte[] bytes = Encoding.UTF8.GetBytes(str);
        byte[] keys = s_keys;
        var sb = new StringBuilder(bytes.Length * 2);
        for (int i = 0; i < bytes.Length; i++)
        {
            byte b = (byte)(bytes[i] ^ (byte)(keys[i & 3] + i));
            sb.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Reverses <see cref="EncryptString"/>; an odd length logs an error and answers nothing, a non-hex digit throws.</summary>
    public static string? DecryptString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        if (str.Length % 2 != 0)
        {
            Debugger.LogError("DecryptString Error!");
            return null;
        }
        byte[] keys = s_keys;
        var bytes = new byte[str.Length / 2];
        for (int j = 0; j < bytes.Length; j++)
        {
            byte c = byte.Parse(str.AsSpan(2 * j, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
            bytes[j] = (byte)(c ^ (byte)(keys[j & 3] + j));
        }
        return Encoding.UTF8.GetString(bytes);
    }

    [GeneratedRegex("[^0-9]")]
    private static partial Regex NonDigit();
}
