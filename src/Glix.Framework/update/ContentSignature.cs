using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// Checks the detached Ed25519 signatures the content tool writes beside the content lists ("packagelist.sig",
/// "crc_json.sig") and the first-start archives' digest list ("zipfile/VERSION/digests.json" and its ".sig"),
/// with the public key of the game project:
/// <code>"contentSigning": { "publicKey": "...base64 of the 32-byte key..." }</code>
/// The key travels inside the built package's project file, which no download replaces, so content fetched
/// over any channel is trusted only when the holder of the private key signed it.
/// <para>A distribution build refuses a list or an archive whose signature is missing or wrong: one error
/// line with the refusal's code, and the caller installs nothing. A development build or an editor run
/// warns once per run and goes on. A project without a key has no signing set up: its content is trusted on
/// the lists' digests alone, and that is said once per run.</para>
/// A signature file holds the base64 text of the 64-byte signature of the exact bytes of the file it signs.
/// </summary>
public static class ContentSignature
{
    public const string Member = "contentSigning";
    public const string KeyName = "publicKey";
    public const string Suffix = ".sig";

    /// <summary>The first-start archives' digest list in zipfile/VERSION/, and its signature beside it.</summary>
    public const string DigestListName = "digests.json";

    /// <summary>The update check's answer when "packagelist" is refused (follows the check's -1001..-1008).</summary>
    public const int ListRefused = -1009;

    /// <summary>The code of the line that refuses "crc_json" (the CRC check keeps the list it had).</summary>
    public const int CrcListRefused = -1010;

    /// <summary>The code of the line and message that refuse the first-start archives.</summary>
    public const int ArchivesRefused = -1011;

    private static byte[]? s_publicKey;
    private static bool s_keySet;
    private static bool s_warned;

    /// <summary>
    /// The 32-byte public key: the project's, or the one set here (tests, tools); null when the project has
    /// none. A key that is not 32 bytes of base64 counts as a key no signature matches.
    /// </summary>
    public static byte[]? PublicKey
    {
        get => s_keySet ? s_publicKey : FromProject();
        set
        {
            s_publicKey = value;
            s_keySet = true;
        }
    }

    /// <summary>Whether the project has a key, so signatures are fetched and checked at all.</summary>
    public static bool HasKey => PublicKey is not null;

    /// <summary>Whether a refused signature stops the content: a distribution build that is not run in the editor.</summary>
    public static bool Enforced => !AppRuntime.IsDevelopmentBuild && !AppRuntime.IsEditor;

    internal static void Reset()
    {
        s_publicKey = null;
        s_keySet = false;
        s_warned = false;
    }

    private static byte[]? FromProject()
    {
        if (EngineHost.Current?.Project is not { } project || project.Raw[Member] is not System.Text.Json.Nodes.JsonObject)
            return null;
        string text = project.Text(Member, KeyName) ?? string.Empty;
        try
        {
            return Convert.FromBase64String(text.Trim());
        }
        catch (FormatException)
        {
            return [];
        }
    }

    /// <summary>Whether <paramref name="signature"/> (the text of a ".sig" file) is a valid signature of <paramref name="content"/> by <paramref name="publicKey"/>.</summary>
    public static bool IsValid(byte[] content, byte[]? signature, byte[] publicKey)
    {
        if (signature is null || publicKey.Length != Ed25519PublicKeyParameters.KeySize)
            return false;
        byte[] raw;
        try
        {
            raw = Convert.FromBase64String(Encoding.ASCII.GetString(signature).Trim());
        }
        catch (FormatException)
        {
            return false;
        }
        if (raw.Length != Ed25519PrivateKeyParameters.SignatureSize)
            return false;
        var verifier = new Ed25519Signer();
        verifier.Init(false, new Ed25519PublicKeyParameters(publicKey, 0));
        verifier.BlockUpdate(content, 0, content.Length);
        return verifier.VerifySignature(raw);
    }

    /// <summary>
    /// Whether the content named <paramref name="name"/> may be used: its signature is valid, or the build
    /// does not enforce signatures (it warns once), or the project has no key (said once). A refusal writes
    /// one error line with <paramref name="code"/>.
    /// </summary>
    public static bool Trust(string name, byte[] content, byte[]? signature, int code)
    {
        var key = PublicKey;
        if (key is null)
        {
            WarnOnce("content signing is not set up (the project file has no " + Member + "." + KeyName + "): "
                + name + " is trusted on its digests alone");
            return true;
        }
        if (IsValid(content, signature, key))
            return true;
        string why = signature is null ? "no signature" : "the signature does not match the project's key";
        return Refuse(name, why, code);
    }

    /// <summary>The same decision for a fault found after the signature (an archive that is not the one the signed list names).</summary>
    public static bool Refuse(string name, string why, int code)
    {
        if (!Enforced)
        {
            WarnOnce("content signature not valid, used anyway in a development build or an editor run: " + name + ": " + why);
            return true;
        }
        Debugger.LogError("content refused (" + code.ToString(CultureInfo.InvariantCulture) + "): " + name + ": " + why);
        return false;
    }

    private static void WarnOnce(string line)
    {
        if (s_warned)
            return;
        s_warned = true;
        Debugger.LogWarning(line);
    }

    /// <summary>
    /// Fetches <paramref name="url"/> + ".sig" on the game manager's object and hands its body to
    /// <paramref name="cb"/>, or nothing when there is none. Quiet: a missing signature is judged by
    /// <see cref="Trust"/>, which says so once. Without a key nothing is fetched.
    /// </summary>
    public static void FetchSignature(string url, int timeout, Action<byte[]?> cb)
    {
        if (!HasKey || ioo.gameManager is not { } gm)
        {
            cb(null);
            return;
        }
        gm.StartRoutine(Fetch(url + Suffix, timeout, cb));
    }

    /// <summary>The routine of one quiet GET: the body of a 2xx answer, else nothing.</summary>
    public static IEnumerator Fetch(string url, int timeout, Action<byte[]?> cb)
    {
        var request = WebRequest.Get(url);
        if (timeout > 0)
            request.StallTimeout = timeout;
        yield return request.SendWebRequest();
        while (!request.IsDone && request.Error is null)
            yield return null;
        byte[]? body = !request.IsNetworkError && request.ResponseCode is >= 200 and < 300 ? request.DownloadHandler?.Data : null;
        request.Dispose();
        cb(body);
    }

    /// <summary>The first-start message box's text when the archives are refused.</summary>
    public static string ArchivesRefusedText = "The downloaded content failed its authenticity check (code -1011). Tap OK to download it again.";

    /// <summary>What the check of the first-start archives found.</summary>
    public enum ArchiveVerdict
    {
        /// <summary>Every archive is the listed one (or the build goes on without the check).</summary>
        Genuine,

        /// <summary>The list is signed, but an archive is not the listed one: it was deleted, to be fetched again.</summary>
        ArchiveReplaced,

        /// <summary>The list is missing, unsigned, badly signed or unreadable: every archive was deleted.</summary>
        ListRefused,
    }

    /// <summary>
    /// Fetches the digest list and its signature from <paramref name="folderUrl"/> (zipfile/VERSION/) and
    /// checks the downloaded archives against them (<see cref="CheckArchives"/>); without a key nothing is
    /// fetched and the archives are taken as they are.
    /// </summary>
    public static IEnumerator CheckFirstStartArchives(string folderUrl, string version, IReadOnlyList<(string Name, string Path)> archives, Action<ArchiveVerdict> done)
    {
        if (!HasKey)
        {
            Trust("zipfile/" + version + "/" + DigestListName, [], null, ArchivesRefused);
            done(ArchiveVerdict.Genuine);
            yield break;
        }
        byte[]? list = null, signature = null;
        yield return Fetch(folderUrl + DigestListName, ListTimeout, b => list = b);
        if (list is not null)
            yield return Fetch(folderUrl + DigestListName + Suffix, ListTimeout, b => signature = b);
        yield return CheckArchives(version, list, signature, archives, done);
    }

    private const int ListTimeout = 30;

    /// <summary>
    /// Checks the downloaded first-start archives against the signed digest list (<paramref name="list"/>,
    /// <paramref name="signature"/>): the list must be signed, name <paramref name="version"/>, and give each
    /// archive's size and SHA-256. Hashing runs on a worker; <paramref name="done"/> gets the verdict on the
    /// main thread. What a refusal leaves is deleted, so a new attempt fetches it whole: the archive that is
    /// not the listed one, or every archive when the list itself is refused.
    /// </summary>
    public static IEnumerator CheckArchives(string version, byte[]? list, byte[]? signature, IReadOnlyList<(string Name, string Path)> archives, Action<ArchiveVerdict> done)
    {
        string what = "zipfile/" + version + "/" + DigestListName;
        bool listTrusted;
        Dictionary<string, (long Size, string Sha256)>? digests = null;
        if (list is null)
            listTrusted = PublicKey is null ? Trust(what, [], null, ArchivesRefused) : Refuse(what, "no digest list", ArchivesRefused);
        else if (!Trust(what, list, signature, ArchivesRefused))
            listTrusted = false;
        else
        {
            try
            {
                digests = ParseDigests(list, version);
                listTrusted = true;
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
            {
                listTrusted = Refuse(what, "the digest list does not read: " + e.Message, ArchivesRefused);
            }
        }
        if (!listTrusted)
        {
            foreach (var (_, path) in archives)
                Delete(path);
            done(ArchiveVerdict.ListRefused);
            yield break;
        }
        if (digests is null)
        {
            done(ArchiveVerdict.Genuine);
            yield break;
        }
        (string? Why, string? Path) mismatch = (null, null);
        var work = MainThread.StartWorker(() => mismatch = FirstMismatch(archives, digests));
        while (!work.IsCompleted)
            yield return null;
        if (mismatch.Why is null || Refuse(what, mismatch.Why, ArchivesRefused))
        {
            done(ArchiveVerdict.Genuine);
            yield break;
        }
        if (mismatch.Path is not null)
            Delete(mismatch.Path);
        done(ArchiveVerdict.ArchiveReplaced);
    }

    private static Dictionary<string, (long, string)> ParseDigests(byte[] list, string version)
    {
        using var doc = JsonDocument.Parse(list);
        var root = doc.RootElement;
        string listed = root.GetProperty("version").GetString() ?? string.Empty;
        if (listed != version)
            throw new FormatException("it is the list of version " + listed);
        var result = new Dictionary<string, (long, string)>(StringComparer.Ordinal);
        foreach (var p in root.GetProperty("archives").EnumerateObject())
            result[p.Name] = (p.Value.GetProperty("size").GetInt64(), p.Value.GetProperty("sha256").GetString() ?? string.Empty);
        return result;
    }

    // The first archive that is not the listed one: why, and its file when there is one. Runs on a worker.
    private static (string?, string?) FirstMismatch(IReadOnlyList<(string Name, string Path)> archives, Dictionary<string, (long Size, string Sha256)> digests)
    {
        foreach (var (name, path) in archives)
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return (name + " is missing", null);
            if (!digests.TryGetValue(name, out var digest))
                return (name + " is not in the digest list", path);
            if (info.Length != digest.Size)
                return (name + " has " + info.Length.ToString(CultureInfo.InvariantCulture) + " bytes where the list has " + digest.Size.ToString(CultureInfo.InvariantCulture), path);
            string sha;
            using (var stream = File.OpenRead(path))
                sha = Convert.ToHexStringLower(SHA256.HashData(stream));
            if (!string.Equals(sha, digest.Sha256, StringComparison.OrdinalIgnoreCase))
                return (name + " has SHA-256 " + sha + " where the list has " + digest.Sha256, path);
        }
        return (null, null);
    }

    private static void Delete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning("the refused archive " + path + " could not be deleted: " + e.Message);
        }
    }

    /// <summary>The digest list the content tool writes for the first-start archives (also what the client reads).</summary>
    public static byte[] DigestList(string version, IEnumerable<(string Name, byte[] Bytes)> archives)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("version", version);
            w.WriteStartObject("archives");
            foreach (var (name, bytes) in archives)
            {
                w.WriteStartObject(name);
                w.WriteNumber("size", bytes.LongLength);
                w.WriteString("sha256", Convert.ToHexStringLower(SHA256.HashData(bytes)));
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
