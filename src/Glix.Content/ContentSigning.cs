using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Com.Tarsk.Framework.Manager;
using Glix.Engine;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;
using Org.BouncyCastle.Pkcs;
using Org.BouncyCastle.Security;

namespace Glix.Content;

/// <summary>
/// The content signing key: <see cref="KeyGen"/> makes an Ed25519 pair, puts the public key in the project
/// file (<see cref="ContentSignature.Member"/>.<see cref="ContentSignature.KeyName"/>, base64 of the raw 32
/// bytes) and writes the private key, as PKCS#8 PEM with owner-only permissions, to a file outside the
/// project; <see cref="Signer"/> signs published files with it.
/// </summary>
internal static class ContentSigning
{
    private const string PemLabel = "PRIVATE KEY";

    /// <summary>Makes a key pair for the project; answers the public key's text.</summary>
    public static string KeyGen(string projectFolder, string keyFile)
    {
        string projectFile = Path.Combine(projectFolder, GameProject.FileName);
        if (!File.Exists(projectFile))
            throw new ContentException(projectFolder + ": no " + GameProject.FileName + " here, so it is no game project");
        string root = RealPath(projectFolder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        string keyFull = Path.GetFullPath(keyFile);
        // The project folder is what gets built, copied and committed: the private key never lives in it,
        // nor reaches it through a link.
        if (RealPath(keyFull).StartsWith(root, StringComparison.Ordinal))
            throw new ContentException(keyFile + ": the private key must be written outside the project folder " + projectFolder);
        if (File.Exists(keyFull) || Directory.Exists(keyFull))
            throw new ContentException(keyFile + ": already exists; a key is never overwritten");
        JsonObject json;
        try
        {
            json = JsonNode.Parse(File.ReadAllText(projectFile)) as JsonObject ?? throw new ContentException(projectFile + ": the top level must be an object");
        }
        catch (JsonException e)
        {
            throw new ContentException(projectFile + ": " + e.Message);
        }

        var key = new Ed25519PrivateKeyParameters(new SecureRandom());
        string publicKey = PublicKeyText(key);
        byte[] der = PrivateKeyInfoFactory.CreatePrivateKeyInfo(key).GetEncoded();
        string pem = new(PemEncoding.Write(PemLabel, der));
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
        };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(keyFull, options))
            stream.Write(Encoding.ASCII.GetBytes(pem + "\n"));

        json[ContentSignature.Member] = new JsonObject { [ContentSignature.KeyName] = publicKey };
        string temp = projectFile + ".keygen";
        try
        {
            File.WriteAllText(temp, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");
            File.Move(temp, projectFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            File.Delete(temp);
            File.Delete(keyFull);
            throw;
        }
        return publicKey;
    }

    // The project file's form of the public key: base64 of its raw 32 bytes.
    private static string PublicKeyText(Ed25519PrivateKeyParameters key) => Convert.ToBase64String(key.GeneratePublicKey().GetEncoded());

    // The full path with every link on it followed, as far as it exists.
    private static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string current = Path.GetPathRoot(full)!;
        foreach (var part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, part);
            FileSystemInfo? info = Directory.Exists(next) ? new DirectoryInfo(next) : File.Exists(next) ? new FileInfo(next) : null;
            current = info?.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? next;
        }
        return current;
    }

    /// <summary>A signer with the private key in <paramref name="keyFile"/>, which must be the pair of the project's public key.</summary>
    public static Func<byte[], byte[]> Signer(string keyFile, JsonObject project, string projectFile)
    {
        Ed25519PrivateKeyParameters key;
        try
        {
            string pem = File.ReadAllText(keyFile);
            key = PrivateKeyFactory.CreateKey(PemEncoding.TryFind(pem, out var fields) && pem[fields.Label] == PemLabel
                ? Convert.FromBase64String(pem[fields.Base64Data])
                : throw new FormatException("no " + PemLabel + " block")) as Ed25519PrivateKeyParameters
                ?? throw new FormatException("not an Ed25519 key");
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidCastException)
        {
            throw new ContentException(keyFile + ": not a content signing key (" + e.Message + ")");
        }
        string? listed = project[ContentSignature.Member] is JsonObject o && o[ContentSignature.KeyName] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
        if (listed is null)
            throw new ContentException(projectFile + ": no " + ContentSignature.Member + "." + ContentSignature.KeyName + "; make a key pair with keygen first");
        if (listed != PublicKeyText(key))
            throw new ContentException(keyFile + ": not the pair of the public key in " + projectFile);
        return content =>
        {
            var signer = new Ed25519Signer();
            signer.Init(true, key);
            signer.BlockUpdate(content, 0, content.Length);
            return Encoding.ASCII.GetBytes(Convert.ToBase64String(signer.GenerateSignature()) + "\n");
        };
    }
}
