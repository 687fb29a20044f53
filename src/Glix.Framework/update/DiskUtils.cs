using System.Buffers.Binary;
using System.Collections;
using System.Text;
using Glix.Engine;
using NLua;

namespace libplugins;

/// <summary>
/// Storage figures from the Java side and small file writes for Lua. The three space queries answer what
/// the Java class <see cref="JavaClassName"/> answers (megabytes on the desktop host); failures reach the
/// caller. Lua-facing.
/// </summary>
/// <remarks>
/// <see cref="ObjectToByteArray"/> writes values in a format of our own (the runtime's binary object
/// serialisation is gone). A byte array is written as its raw bytes. Any other value is
/// "GLXO" (4 ASCII bytes), the format version 1 (one byte), then one value: a tag byte and its payload,
/// all integers little-endian:
/// <list type="bullet">
/// <item>0 nil; 1 false; 2 true;</item>
/// <item>3 an integer: 8 bytes, two's complement; 4 a number: 8 bytes, IEEE 754 double;</item>
/// <item>5 a text: a 4-byte length and that many UTF-8 bytes; 6 bytes: a 4-byte length and the bytes;</item>
/// <item>7 a list: a 4-byte count and the values in order; 8 a table or dictionary: a 4-byte count and that
/// many pairs of a key value and a value.</item>
/// </list>
/// Texts, flags, numbers, byte arrays, lists, dictionaries and Lua tables of these are serialisable; a
/// table that holds itself is not.
/// </remarks>
public static class DiskUtils
{
    public const string JavaClassName = "com.glix.diskutils.DiskUtils";

    public static ReadOnlySpan<byte> Magic => "GLXO"u8;

    public const byte FormatVersion = 1;

    public static int CheckAvailableSpace(bool isExternalStorage) => JavaBridge.CallOnClass<int>(JavaClassName, "availableSpace", isExternalStorage);

    public static int CheckTotalSpace(bool isExternalStorage) => JavaBridge.CallOnClass<int>(JavaClassName, "totalSpace", isExternalStorage);

    public static int CheckBusySpace(bool isExternalStorage) => JavaBridge.CallOnClass<int>(JavaClassName, "busySpace", isExternalStorage);

    public static void DeleteFile(string filePath)
    {
        if (File.Exists(filePath))
            File.Delete(filePath);
    }

    public static void SaveFile(object? obj, string filePath)
    {
        Split(filePath, out string dir, out string name);
        SaveFile(obj, dir, name);
    }

    public static void SaveFile(object? obj, string dirPath, string fileName)
    {
        if (!IsSerializable(obj, 0))
            throw new ArgumentException("Passed data is invalid: not serializable.", nameof(obj));
        File.WriteAllBytes(Target(dirPath, fileName), ObjectToByteArray(obj) ?? []);
    }

    public static void SaveTextFile(string str, string filePath)
    {
        Split(filePath, out string dir, out string name);
        SaveTextFile(str, dir, name);
    }

    public static void SaveTextFile(string str, string dirPath, string fileName)
    {
        using var writer = new StreamWriter(Target(dirPath, fileName), false);
        writer.Write(str);
    }

    /// <summary>Nothing for nothing, a byte array unchanged, any other serialisable value in the format above.</summary>
    public static byte[]? ObjectToByteArray(object? obj)
    {
        if (obj is null)
            return null;
        if (obj is byte[] raw)
            return raw;
        if (!IsSerializable(obj, 0))
            throw new ArgumentException("Passed data is invalid: not serializable.", nameof(obj));
        var ms = new MemoryStream();
        ms.Write(Magic);
        ms.WriteByte(FormatVersion);
        WriteValue(ms, obj);
        return ms.ToArray();
    }

    private static void Split(string filePath, out string dir, out string name)
    {
        int slash = filePath.LastIndexOf('/');
        dir = slash >= 0 ? filePath[..(slash + 1)] : string.Empty;
        name = slash >= 0 ? filePath[(slash + 1)..] : filePath;
    }

    private static string Target(string dirPath, string fileName)
    {
        if (string.IsNullOrEmpty(dirPath))
            return fileName;
        if (!Directory.Exists(dirPath))
            Directory.CreateDirectory(dirPath);
        return dirPath.EndsWith('/') ? dirPath + fileName : dirPath + "/" + fileName;
    }

    // Nesting deeper than this is taken for a table that holds itself.
    private const int MaxDepth = 64;

    private static bool IsSerializable(object? value, int depth)
    {
        if (depth > MaxDepth)
            return false;
        switch (value)
        {
            case null or bool or string or byte[]:
            case sbyte or byte or short or ushort or int or uint or long or float or double:
                return true;
            case LuaTable table:
                foreach (var key in table.Keys)
                {
                    if (!IsSerializable(key, depth + 1) || !IsSerializable(table[key], depth + 1))
                        return false;
                }
                return true;
            case IDictionary dict:
                foreach (DictionaryEntry e in dict)
                {
                    if (!IsSerializable(e.Key, depth + 1) || !IsSerializable(e.Value, depth + 1))
                        return false;
                }
                return true;
            case IList list:
                foreach (var item in list)
                {
                    if (!IsSerializable(item, depth + 1))
                        return false;
                }
                return true;
            default:
                return false;
        }
    }

    private static void WriteValue(Stream s, object? value)
    {
        Span<byte> eight = stackalloc byte[8];
        switch (value)
        {
            case null:
                s.WriteByte(0);
                break;
            case bool b:
                s.WriteByte(b ? (byte)2 : (byte)1);
                break;
            case float or double:
                s.WriteByte(4);
                BinaryPrimitives.WriteDoubleLittleEndian(eight, Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));
                s.Write(eight);
                break;
            case sbyte or byte or short or ushort or int or uint or long:
                s.WriteByte(3);
                BinaryPrimitives.WriteInt64LittleEndian(eight, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                s.Write(eight);
                break;
            case string text:
                s.WriteByte(5);
                WriteBlock(s, Encoding.UTF8.GetBytes(text));
                break;
            case byte[] bytes:
                s.WriteByte(6);
                WriteBlock(s, bytes);
                break;
            case LuaTable table:
                var keys = table.Keys.Cast<object?>().ToArray();
                s.WriteByte(8);
                WriteCount(s, keys.Length);
                foreach (var key in keys)
                {
                    WriteValue(s, key);
                    WriteValue(s, table[key!]);
                }
                break;
            case IDictionary dict:
                s.WriteByte(8);
                WriteCount(s, dict.Count);
                foreach (DictionaryEntry e in dict)
                {
                    WriteValue(s, e.Key);
                    WriteValue(s, e.Value);
                }
                break;
            case IList list:
                s.WriteByte(7);
                WriteCount(s, list.Count);
                foreach (var item in list)
                    WriteValue(s, item);
                break;
        }
    }

    private static void WriteCount(Stream s, int count)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(four, count);
        s.Write(four);
    }

    private static void WriteBlock(Stream s, byte[] bytes)
    {
        WriteCount(s, bytes.Length);
        s.Write(bytes);
    }
}
