using System.Security.Cryptography;
using System.Text.Json;
using Glix.Engine;

namespace Glix.Host;

/// <summary>
/// The credential store of a desktop without a secret service: one JSON object of texts by key, sealed with
/// AES-GCM in the file "keychain/credentials.sealed" under the persistent data folder. The key is 32 random
/// bytes in "credentials.key" in a folder of the user's configuration (<see cref="DefaultKeyFolder"/>),
/// outside the data folder, so a copy or a backup of the data folder holds no secret. Both files and their
/// folders are the owner's only. Every change is written at once, atomically: a new file beside the old
/// one, then moved over it, so the store is never half-written.
/// </summary>
/// <remarks>
/// <para>A read that fails (the file locked or unreadable) throws, and the next call reads again: what the
/// file holds is unknown until a read has worked, and nothing is written over it before.</para>
/// <para>The first key is made under the lock file "credentials.key.lock" beside it, so two processes that
/// write their first credentials at once end up with one key.</para>
/// <para>A file that does not open with the key (damaged, sealed under another key, or its key lost) is set
/// aside as "credentials.sealed.corrupt" with one warning, and the store starts empty.</para>
/// </remarks>
public sealed class FileCredentialStore : ICredentialStore
{
    public const string Folder = "keychain";

    public const string FileName = "credentials.sealed";

    public const string KeyFileName = "credentials.key";

    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;

    // "GLXS" and the format's version; the header is bound to the text as associated data.
    private static readonly byte[] s_header = [(byte)'G', (byte)'L', (byte)'X', (byte)'S', 1];
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private readonly Func<string> _root;
    private readonly string _keyFolder;
    private readonly object _lock = new();
    private Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private string? _loadedFrom;

    /// <summary>
    /// A store under <paramref name="persistentDataPath"/> (or the running application's persistent data
    /// folder), its key in <paramref name="keyFolder"/> (or <see cref="DefaultKeyFolder"/>).
    /// </summary>
    public FileCredentialStore(string? persistentDataPath = null, string? keyFolder = null)
    {
        _root = persistentDataPath is null ? () => AppRuntime.PersistentDataPath : () => persistentDataPath;
        _keyFolder = keyFolder ?? DefaultKeyFolder();
    }

    /// <summary>The file, in the folder of the moment.</summary>
    public string FilePath => Path.Combine(_root(), Folder, FileName);

    /// <summary>The key's file.</summary>
    public string KeyPath => Path.Combine(_keyFolder, KeyFileName);

    /// <summary>"glix" in $XDG_CONFIG_HOME, or in ~/.config when that is not set.</summary>
    public static string DefaultKeyFolder()
    {
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "glix");
    }

    public string? Get(string key)
    {
        lock (_lock)
            return Load().GetValueOrDefault(key);
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            var values = Load();
            values[key] = value ?? string.Empty;
            Save(values);
        }
    }

    public void Delete(string key)
    {
        lock (_lock)
        {
            var values = Load();
            if (values.Remove(key))
                Save(values);
        }
    }

    /// <summary>Every key and text (moving the store to another place).</summary>
    public IReadOnlyDictionary<string, string> ReadAll()
    {
        lock (_lock)
            return new Dictionary<string, string>(Load(), StringComparer.Ordinal);
    }

    /// <summary>Removes the file and forgets what was read from it; the key stays for other data folders.</summary>
    public void Erase()
    {
        lock (_lock)
        {
            File.Delete(FilePath);
            _values = new Dictionary<string, string>(StringComparer.Ordinal);
            _loadedFrom = null;
        }
    }

    private Dictionary<string, string> Load()
    {
        string path = FilePath;
        if (_loadedFrom == path)
            return _values;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (File.Exists(path))
        {
            // An I/O failure of either read leaves the store unloaded and reaches the caller.
            byte[] sealedText = File.ReadAllBytes(path);
            byte[]? key = ReadKey();
            var read = key is null ? null : Open(sealedText, key);
            if (read is null)
            {
                // Not ours to mend; keep it for a look and go on empty.
                File.Move(path, path + ".corrupt", overwrite: true);
                EngineLog.Warning("the credential store did not open with its key and was set aside: " + path + ".corrupt");
            }
            else
            {
                values = read;
            }
        }
        _values = values;
        _loadedFrom = path;
        return _values;
    }

    // The text, or null when it does not open with the key or is not a table of texts.
    private static Dictionary<string, string>? Open(byte[] sealedText, byte[] key)
    {
        if (sealedText.Length < s_header.Length + NonceSize + TagSize || !sealedText.AsSpan(0, s_header.Length).SequenceEqual(s_header))
            return null;
        var nonce = sealedText.AsSpan(s_header.Length, NonceSize);
        var tag = sealedText.AsSpan(s_header.Length + NonceSize, TagSize);
        var cipher = sealedText.AsSpan(s_header.Length + NonceSize + TagSize);
        byte[] plain = new byte[cipher.Length];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(nonce, cipher, tag, plain, s_header);
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(plain);
            return read is null ? null : new Dictionary<string, string>(read, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is AuthenticationTagMismatchException or JsonException)
        {
            return null;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    private static byte[] Seal(Dictionary<string, string> values, byte[] key)
    {
        byte[] plain = JsonSerializer.SerializeToUtf8Bytes(values);
        try
        {
            byte[] sealedText = new byte[s_header.Length + NonceSize + TagSize + plain.Length];
            s_header.CopyTo(sealedText, 0);
            var nonce = sealedText.AsSpan(s_header.Length, NonceSize);
            RandomNumberGenerator.Fill(nonce);
            using var aes = new AesGcm(key, TagSize);
            aes.Encrypt(nonce, plain, sealedText.AsSpan(s_header.Length + NonceSize + TagSize), sealedText.AsSpan(s_header.Length + NonceSize, TagSize), s_header);
            return sealedText;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    // The key, or null when there is none or the file is not one. A key that is there but cannot be read
    // throws: taking it for lost would set the store aside.
    private byte[]? ReadKey()
    {
        byte[] key;
        try
        {
            key = File.ReadAllBytes(KeyPath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        return key.Length == KeySize ? key : null;
    }

    private byte[] KeyForWriting()
    {
        if (ReadKey() is { } key)
            return key;
        // Another process of the user (a second client, each with its own data folder) can make the first key
        // at the same moment, and one key would replace the other under what that one sealed. The key is made
        // under a lock file beside it, looking for a key again once the lock is held.
        using var gate = LockKeyFolder();
        if (ReadKey() is { } made)
            return made;
        // A new key seals only what is written from now on: a file sealed under a lost key has been set aside.
        key = RandomNumberGenerator.GetBytes(KeySize);
        WriteOwnerOnly(KeyPath, key);
        return key;
    }

    // The lock file, held (the system's advisory lock) until disposed; waits while another process holds it.
    private FileStream LockKeyFolder()
    {
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(_keyFolder);
        else
            Directory.CreateDirectory(_keyFolder, OwnerFolder);
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerFile;
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return new FileStream(KeyPath + ".lock", options);
            }
            catch (IOException) when (attempt < 1000)
            {
                Thread.Sleep(10);
            }
        }
    }

    private void Save(Dictionary<string, string> values) => WriteOwnerOnly(FilePath, Seal(values, KeyForWriting()));

    private static void WriteOwnerOnly(string path, byte[] bytes)
    {
        string folder = Path.GetDirectoryName(path)!;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, OwnerFolder);
            File.SetUnixFileMode(folder, OwnerFolder);
        }
        string temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerFile;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(temp, OwnerFile);
        File.Move(temp, path, overwrite: true);
    }
}
