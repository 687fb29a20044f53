using System.Globalization;
using System.Text;
using Com.Tarsk.Framework;
using Glix.Engine;

namespace Com.Quillorbs.Download;

/// <summary>
/// A persistent map from a text key to a fixed-width value in one flat file of records (key length as a
/// 7-bit variable-length integer, least significant group first; the key's UTF-8 bytes; the value). The file
/// is read once; a changed value is overwritten in place and a new key appended, so the file is never
/// rewritten. A record cut off at the end (the process stopped during an append) is cut from the file with
/// whatever follows it when the file is read; the records before it stand. No file stays open between calls.
/// </summary>
public abstract class Recoder<T> : IDisposable
{
    public struct Data
    {
        public long pos;
        public T value;
        public float time;
    }

    public bool ready;
    public string recordFile;
    public Dictionary<string, Data> content = new(StringComparer.Ordinal);
    private readonly Lock _guard = new();

    protected Recoder(string file) => recordFile = file;

    /// <summary>Bytes of one value.</summary>
    protected abstract int Width { get; }

    public abstract T Read(BinaryReader reader);

    public abstract void Write(BinaryWriter writer, T value);

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }

    private static float Now => FrameTime.RealTimeSinceStartup;

    /// <summary>Reads the file once, creating it (and its folder) empty when missing.</summary>
    public void Open()
    {
        if (ready)
            return;
        string? dir = Path.GetDirectoryName(recordFile);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        using var stream = new FileStream(recordFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        content.Clear();
        using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        long good = 0;
        while (stream.Position < stream.Length)
        {
            if (!TryReadLength(stream, out int length) || length > stream.Length - stream.Position - Width)
                break;
            string key = Encoding.UTF8.GetString(reader.ReadBytes(length));
            long pos = stream.Position;
            T value = Read(reader);
            content[key] = new Data { pos = pos, value = value, time = Now };
            good = stream.Position;
        }
        if (good < stream.Length)
        {
            Debugger.LogWarning(string.Format(CultureInfo.InvariantCulture, "{0}: an incomplete record at byte {1} is cut off", recordFile, good));
            stream.SetLength(good);
        }
        ready = true;
    }

    private static bool TryReadLength(Stream stream, out int length)
    {
        length = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            int b = stream.ReadByte();
            if (b < 0)
                return false;
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return length >= 0;
        }
        return false;
    }

    public bool Contains(string key)
    {
        Open();
        return content.ContainsKey(key);
    }

    public T? GetStatus(string key) => Contains(key) ? content[key].value : default;

    public float LastModifyTime(string key) => Contains(key) ? content[key].time : 0;

    /// <summary>Stores the value: in place for a known key, appended for a new one; false, logged, when the file cannot be written.</summary>
    public bool SetStatus(string key, T value)
    {
        lock (_guard)
        {
            try
            {
                Open();
                bool known = content.TryGetValue(key, out var old);
                if (known && EqualityComparer<T>.Default.Equals(old.value, value) && !typeof(T).IsArray)
                    return true;
                using var stream = new FileStream(recordFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                using var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
                long pos;
                if (known)
                {
                    pos = old.pos;
                    stream.Position = pos;
                }
                else
                {
                    stream.Position = stream.Length;
                    byte[] bytes = Encoding.UTF8.GetBytes(key);
                    writer.Write7BitEncodedInt(bytes.Length);
                    writer.Write(bytes);
                    pos = stream.Position;
                }
                Write(writer, value);
                writer.Flush();
                content[key] = new Data { pos = pos, value = value, time = Now };
                return true;
            }
            catch (Exception e)
            {
                Debugger.LogError("recorder set status exception->{0}, {1}, {2}", key, value, e);
                return false;
            }
        }
    }

    /// <summary>Forgets every key and deletes the file.</summary>
    public void Clear()
    {
        content.Clear();
        if (File.Exists(recordFile))
            File.Delete(recordFile);
    }
}

public sealed class FloatRecorder(string file) : Recoder<float>(file)
{
    protected override int Width => 4;

    public override float Read(BinaryReader reader) => reader.ReadSingle();

    public override void Write(BinaryWriter writer, float value) => writer.Write(value);
}

public sealed class BooleanRecorder(string file) : Recoder<bool>(file)
{
    protected override int Width => 1;

    public override bool Read(BinaryReader reader) => reader.ReadByte() != 0;

    public override void Write(BinaryWriter writer, bool value) => writer.Write((byte)(value ? 1 : 0));
}

public sealed class LongRecorder(string file) : Recoder<long>(file)
{
    protected override int Width => 8;

    public override long Read(BinaryReader reader) => reader.ReadInt64();

    public override void Write(BinaryWriter writer, long value) => writer.Write(value);
}

public sealed class LongArrayRecorder(int size, string file) : Recoder<long[]>(file)
{
    protected override int Width => 8 * size;

    public override long[] Read(BinaryReader reader)
    {
        var values = new long[size];
        for (int i = 0; i < size; i++)
            values[i] = reader.ReadInt64();
        return values;
    }

    public override void Write(BinaryWriter writer, long[] value)
    {
        for (int i = 0; i < size; i++)
            writer.Write(value is not null && i < value.Length ? value[i] : 0L);
    }
}

public sealed class ByteArrayRecorder(int size, string file) : Recoder<byte[]>(file)
{
    protected override int Width => size;

    public override byte[] Read(BinaryReader reader) => reader.ReadBytes(size);

    public override void Write(BinaryWriter writer, byte[] value)
    {
        for (int i = 0; i < size; i++)
            writer.Write(value is not null && i < value.Length ? value[i] : (byte)0);
    }
}
