using System.Collections.Concurrent;
using System.Buffers.Binary;
using System.Text;

namespace Glix.Engine;

/// <summary>One asset of a bundle's table: its kind, name and the size of its stored bytes.</summary>
public readonly record struct AssetEntry(AssetKind Kind, string Name, int Size)
{
    internal int Offset { get; init; }
}

/// <summary>
/// Writes a bundle file in the format described in BundleFormat.md: the signature, the table of named assets
/// with their kinds, then the assets' bytes. The main asset of a bundle is the one named like the last
/// component of the bundle's name ("textures/logo.png" holds "logo.png").
/// </summary>
public sealed class AssetBundleWriter
{
    private readonly List<(AssetKind Kind, string Name, byte[] Bytes)> _assets = [];
    private readonly HashSet<string> _names = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _dependencies = [];

    /// <param name="bundleName">The bundle's relative path, as the manifest lists it.</param>
    public AssetBundleWriter(string bundleName)
    {
        BundleFormat.CheckText(bundleName, nameof(bundleName));
        BundleName = bundleName;
    }

    public string BundleName { get; }

    /// <summary>The bundle's direct dependencies, in the order they were added.</summary>
    public IReadOnlyList<string> Dependencies => _dependencies;

    /// <summary>Adds an asset; a name that another asset of the bundle has (ignoring case) is refused.</summary>
    public AssetBundleWriter Add(AssetKind kind, string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!Enum.IsDefined(kind))
            throw new ArgumentOutOfRangeException(nameof(kind), $"unknown asset kind {(int)kind}");
        BundleFormat.CheckText(name, nameof(name));
        if (!_names.Add(name))
            throw new ArgumentException($"bundle {BundleName} already holds an asset named {name}", nameof(name));
        _assets.Add((kind, name, bytes));
        return this;
    }

    /// <summary>Adds a direct dependency (another bundle's name); a repeated one is kept once, in its first place.</summary>
    public AssetBundleWriter AddDependency(string bundleName)
    {
        BundleFormat.CheckText(bundleName, nameof(bundleName));
        if (!_dependencies.Contains(bundleName, StringComparer.Ordinal))
        {
            if (_dependencies.Count == ushort.MaxValue)
                throw new InvalidOperationException($"bundle {BundleName} has too many dependencies");
            _dependencies.Add(bundleName);
        }
        return this;
    }

    /// <summary>The bundle file's bytes.</summary>
    public byte[] ToArray()
    {
        var table = new MemoryStream();
        var w = new BinaryWriter(table, Encoding.UTF8);
        BundleFormat.WriteText(w, BundleName);
        w.Write((ushort)_dependencies.Count);
        foreach (var d in _dependencies)
            BundleFormat.WriteText(w, d);
        w.Write(_assets.Count);
        // Offsets are absolute, so the table's own length is known before they are: each entry is
        // kind (1) + name + offset (4) + length (4).
        long tableLength = table.Length + _assets.Sum(a => 1 + 2 + Encoding.UTF8.GetByteCount(a.Name) + 8);
        long offset = BundleFormat.HeaderLength + tableLength;
        foreach (var (kind, name, bytes) in _assets)
        {
            w.Write((byte)kind);
            BundleFormat.WriteText(w, name);
            w.Write((uint)offset);
            w.Write((uint)bytes.Length);
            offset += bytes.Length;
        }
        w.Flush();
        if (offset > int.MaxValue)
            throw new InvalidOperationException($"bundle {BundleName} is larger than 2 GiB");

        var file = new byte[offset];
        BundleFormat.Signature.CopyTo(file);
        file[5] = BundleFormat.Version;
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)file.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)table.Length);
        table.GetBuffer().AsSpan(0, (int)table.Length).CopyTo(file.AsSpan(BundleFormat.HeaderLength));
        int at = BundleFormat.HeaderLength + (int)table.Length;
        foreach (var (_, _, bytes) in _assets)
        {
            bytes.CopyTo(file, at);
            at += bytes.Length;
        }
        return file;
    }

    /// <summary>
    /// A bundle named <paramref name="bundleName"/> that holds one text asset named like the bundle's file name:
    /// the form in which single text files (signatures, file lists) travel.
    /// </summary>
    public static byte[] TextBundle(string bundleName, byte[] text) =>
        new AssetBundleWriter(bundleName).Add(AssetKind.Text, BundleFormat.FileName(bundleName), text).ToArray();
}

/// <summary>Reads the bundle file format; see BundleFormat.md.</summary>
internal static class BundleFormat
{
    public const byte Version = 1;

    public const int HeaderLength = 16;

    public static ReadOnlySpan<byte> Signature => "GLXAB"u8;

    public readonly record struct Parsed(string Name, string[] Dependencies, AssetEntry[] Entries);

    /// <summary>The last component of a bundle name: the name of its main asset.</summary>
    public static string FileName(string bundleName)
    {
        int slash = bundleName.LastIndexOf('/');
        return slash < 0 ? bundleName : bundleName[(slash + 1)..];
    }

    public static void CheckText(string text, string what)
    {
        ArgumentException.ThrowIfNullOrEmpty(text, what);
        if (Encoding.UTF8.GetByteCount(text) > ushort.MaxValue)
            throw new ArgumentException($"{what} is longer than {ushort.MaxValue} bytes", what);
    }

    public static void WriteText(BinaryWriter w, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    /// <summary>
    /// Checks a whole file and reads its table. Every length and offset is checked against the file before
    /// it is used, so a truncated or damaged file gives false, never an exception.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> file, out Parsed parsed)
    {
        parsed = default;
        // Bytes 6 and 7 are flags no version uses yet: a file that sets them is of a newer kind.
        if (file.Length < HeaderLength || !file.StartsWith(Signature) || file[5] != Version || file[6] != 0 || file[7] != 0)
            return false;
        uint declared = BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(file[12..]);
        if (declared != (uint)file.Length || tableLength > (uint)(file.Length - HeaderLength))
            return false;
        var reader = new SpanReader(file.Slice(HeaderLength, (int)tableLength));
        if (!reader.Text(out var name) || !reader.U16(out var depCount))
            return false;
        string[] deps = depCount == 0 ? [] : new string[depCount];
        for (int i = 0; i < deps.Length; i++)
            if (!reader.Text(out deps[i]))
                return false;
        if (!reader.U32(out var count) || count > tableLength)
            return false;
        var entries = new AssetEntry[count];
        // Most bundles hold one asset or a few: those are compared pairwise, without a set.
        var names = count > 8 ? new HashSet<string>(StringComparer.OrdinalIgnoreCase) : null;
        long dataStart = HeaderLength + tableLength;
        for (int i = 0; i < entries.Length; i++)
        {
            if (!reader.U8(out var kind) || !reader.Text(out var assetName) || !reader.U32(out var offset) || !reader.U32(out var length))
                return false;
            if (!Enum.IsDefined((AssetKind)kind) || assetName.Length == 0 || !Unique(assetName, entries.AsSpan(0, i), names))
                return false;
            if (offset < dataStart || (long)offset + length > file.Length)
                return false;
            entries[i] = new AssetEntry((AssetKind)kind, assetName, (int)length) { Offset = (int)offset };
        }
        if (!reader.AtEnd || name.Length == 0)
            return false;
        parsed = new Parsed(name, deps, entries);
        return true;
    }

    private static bool Unique(string name, ReadOnlySpan<AssetEntry> before, HashSet<string>? names)
    {
        if (names is not null)
            return names.Add(name);
        foreach (var e in before)
            if (string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase))
                return false;
        return true;
    }

    private static readonly UTF8Encoding s_strictUtf8 = new(false, throwOnInvalidBytes: true);

    // Bundle and asset names come back each time a bundle is opened again: their texts are kept (up to a
    // bound), so that an open makes no new strings for names it has seen.
    private const int KeptTextLimit = 16384;
    private const int KeptTextMaxBytes = 256;
    private static readonly ConcurrentDictionary<string, string> s_keptTexts = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> s_keptTextsBySpan =
        s_keptTexts.GetAlternateLookup<ReadOnlySpan<char>>();
    private static int s_keptTextCount;

    /// <summary>The strict UTF-8 text of <paramref name="utf8"/>, the kept string when the same text was read before.</summary>
    /// <exception cref="DecoderFallbackException">The bytes are not UTF-8.</exception>
    private static string KeptText(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > KeptTextMaxBytes)
            return s_strictUtf8.GetString(utf8);
        Span<char> chars = stackalloc char[KeptTextMaxBytes];
        var text = chars[..s_strictUtf8.GetChars(utf8, chars)];
        if (s_keptTextsBySpan.TryGetValue(text, out var kept))
            return kept;
        var made = new string(text);
        if (Volatile.Read(ref s_keptTextCount) < KeptTextLimit && s_keptTexts.TryAdd(made, made))
            Interlocked.Increment(ref s_keptTextCount);
        return made;
    }

    private ref struct SpanReader(ReadOnlySpan<byte> span)
    {
        private readonly ReadOnlySpan<byte> _span = span;
        private int _at;

        public readonly bool AtEnd => _at == _span.Length;

        public bool U8(out byte v)
        {
            v = 0;
            if (_span.Length - _at < 1)
                return false;
            v = _span[_at++];
            return true;
        }

        public bool U16(out ushort v)
        {
            v = 0;
            if (_span.Length - _at < 2)
                return false;
            v = BinaryPrimitives.ReadUInt16LittleEndian(_span[_at..]);
            _at += 2;
            return true;
        }

        public bool U32(out uint v)
        {
            v = 0;
            if (_span.Length - _at < 4)
                return false;
            v = BinaryPrimitives.ReadUInt32LittleEndian(_span[_at..]);
            _at += 4;
            return true;
        }

        public bool Text(out string v)
        {
            v = string.Empty;
            if (!U16(out var n) || _span.Length - _at < n)
                return false;
            try
            {
                v = KeptText(_span.Slice(_at, n));
            }
            catch (DecoderFallbackException)
            {
                return false;
            }
            _at += n;
            return true;
        }
    }
}
