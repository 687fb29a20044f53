using System.Text.Json;
using Glix.Engine;

namespace Glix.Host;

/// <summary>
/// The secure credential store of the desktop: one JSON object of texts by key in the file
/// "keychain/credentials.json" under the persistent data folder, readable and writable by its owner only
/// (the folder is the owner's only too). Every change is written at once, atomically: a new file beside
/// the old one, then moved over it, so the store is never half-written. A file that does not read as such
/// an object is set aside as "credentials.json.corrupt" with one warning, and the store starts empty.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    public const string Folder = "keychain";

    public const string FileName = "credentials.json";

    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;

    private readonly Func<string> _root;
    private readonly object _lock = new();
    private Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private string? _loadedFrom;

    /// <summary>A store under <paramref name="persistentDataPath"/>, or under the running application's persistent data folder.</summary>
    public FileCredentialStore(string? persistentDataPath = null) =>
        _root = persistentDataPath is null ? () => AppRuntime.PersistentDataPath : () => persistentDataPath;

    /// <summary>The file, in the folder of the moment.</summary>
    public string FilePath => Path.Combine(_root(), Folder, FileName);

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

    private Dictionary<string, string> Load()
    {
        string path = FilePath;
        if (_loadedFrom == path)
            return _values;
        _loadedFrom = path;
        _values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path))
            return _values;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
            if (read is not null)
                _values = new Dictionary<string, string>(read, StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            // The file is not ours to mend; keep it for a look and go on empty.
            File.Move(path, path + ".corrupt", overwrite: true);
            EngineLog.Warning("the credential store was unreadable and was set aside: " + path + ".corrupt");
        }
        return _values;
    }

    private void Save(Dictionary<string, string> values)
    {
        string path = FilePath;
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
            JsonSerializer.Serialize(stream, values);
            stream.Flush(flushToDisk: true);
        }
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(temp, OwnerFile);
        File.Move(temp, path, overwrite: true);
    }
}
