using System.Globalization;
using System.Text;
using Glix.Engine;

/// <summary>The texts of the debugger's record files.</summary>
public static class BehaviorDebuggerDefine
{
    public const string PrefixFrame = "##frame:";
    public const string PrefixStatus = "===status===";
    public const string PrefixLocalParams = "===local params===";
    public const string PrefixAgentParams = "===agent params===";
    public const string PrefixModuleParams = "===module params===";
    public const string PrefixGlobalParams = "===global params===";
    public const string RecordFilePrefix_GlobalParams = "global_params";
    public const string RecordFilePrefix_ModuleParams = "module_params_";
}

/// <summary>
/// Writes finished debugger frames to plain text files under "../Temp/BehaviorTreeRecord" beside the
/// engine's data folder: the streaming pass into "debug", the recording pass into "record/UPDATER". One
/// recorder serves one pass: it collects each key's lines and appends them to the key's file at
/// <see cref="Flush"/>.
/// </summary>
/// <remarks>
/// The server's passes use <see cref="Kept"/>: one recorder per pass and updater for the life of the
/// records, so its builders, its encoding buffers and its open files serve every frame and a frame costs
/// no allocation once each key has been seen.
/// </remarks>
public class BehaviorDebuggerRecorder
{
    public class Recorder
    {
        public ulong currentFrame;
        public readonly StringBuilder builder = new();

        // Whether the frame line has been written since the last flush.
        internal bool framed;
        internal FileStream? file;
    }

    private static string? rootDir;
    private static bool inited;
    private static readonly Dictionary<(bool Debug, string Updater), BehaviorDebuggerRecorder> s_kept = [];

    private ulong currentFrame;
    private readonly string recordDir;
    private readonly OrderedDictionary<string, Recorder> records = [];
    private char[] chars = [];
    private char[] lineChars = [];
    private byte[] bytes = [];

    public BehaviorDebuggerRecorder(bool debug, string? updaterName)
    {
        InitStatic();
        recordDir = GetRecordDir(debug, updaterName);
        Directory.CreateDirectory(recordDir);
    }

    /// <summary>Fixes the record root at its first use in the process and makes the folder.</summary>
    public static void InitStatic()
    {
        if (inited)
            return;
        rootDir = Path.GetFullPath(Path.Combine(AppRuntime.DataPath, "..", "Temp", "BehaviorTreeRecord"));
        Directory.CreateDirectory(rootDir);
        inited = true;
    }

    public static string GetRecordRootDir(bool debug)
    {
        InitStatic();
        return rootDir + (debug ? "/debug" : "/record");
    }

    public static string GetRecordDir(bool debug, string? updaterName) =>
        debug ? GetRecordRootDir(true) : GetRecordRootDir(false) + "/" + FileName(updaterName ?? string.Empty);

    /// <summary>The recorder of one pass of one updater, made on first use and kept until the records are cleaned.</summary>
    internal static BehaviorDebuggerRecorder Kept(bool debug, string? updaterName)
    {
        var key = (debug, updaterName ?? string.Empty);
        if (!s_kept.TryGetValue(key, out var recorder))
            s_kept[key] = recorder = new BehaviorDebuggerRecorder(debug, updaterName);
        return recorder;
    }

    /// <summary>Closes the files of every kept recorder and forgets them; the next frame opens its files anew.</summary>
    internal static void CloseKept()
    {
        foreach (var recorder in s_kept.Values)
            recorder.CloseFiles();
        s_kept.Clear();
    }

    public static void CleanRecords(bool debug)
    {
        CloseKept();
        string dir = GetRecordRootDir(debug);
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// A key or updater name as a file name: every character but letters, digits, "-", "_" and "." becomes
    /// "_", so a name holding a slash or a drive cannot leave its folder; a name of dots alone is replaced whole.
    /// </summary>
    public static string FileName(string name)
    {
        if (name.Length == 0 || name.All(c => c == '.'))
            return new string('_', Math.Max(1, name.Length));
        var sb = new StringBuilder(name.Length);
        foreach (char c in name)
            sb.Append(char.IsLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_');
        return sb.ToString();
    }

    public void SetFrame(ulong frame) => currentFrame = frame;

    public void Write(string key, string text) => GetBuilder(key).Append(text).Append(Environment.NewLine);

    public void WriteFormat(string key, string format, params object?[] args) =>
        Write(key, string.Format(CultureInfo.InvariantCulture, format, args));

    public void Write(string key, List<string>? lines)
    {
        var builder = GetBuilder(key);
        if (lines is null)
            return;
        foreach (var line in lines)
            builder.Append(line).Append(Environment.NewLine);
    }

    /// <summary>Appends text lines as the same lines given as strings would be written.</summary>
    public void Write(string key, Com.Tarsk.Framework.LuaBridge.TextLines lines)
    {
        var builder = GetBuilder(key);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            int max = line.Length;
            if (lineChars.Length < max)
                lineChars = new char[Math.Max(max, lineChars.Length * 2)];
            int n = Encoding.UTF8.GetChars(line, lineChars);
            builder.Append(lineChars, 0, n).Append(Environment.NewLine);
        }
    }

    private StringBuilder GetBuilder(string key)
    {
        if (string.IsNullOrEmpty(key))
            throw new ArgumentException("behavior debugger recorder get builder exception, key is invalid");
        if (!records.TryGetValue(key, out var record))
            records[key] = record = new Recorder { currentFrame = currentFrame };
        // A key's text after each flush, and at every change of frame, starts with the frame line.
        if (!record.framed || record.currentFrame != currentFrame)
        {
            AppendFrameLine(record.builder);
            record.framed = true;
        }
        record.currentFrame = currentFrame;
        return record.builder;
    }

    private void AppendFrameLine(StringBuilder builder) =>
        builder.Append(BehaviorDebuggerDefine.PrefixFrame).Append(currentFrame).Append(Environment.NewLine);

    /// <summary>Appends every key's text to its file (UTF-8, no byte-order mark), in order of first use.</summary>
    public void Flush()
    {
        foreach (var (key, record) in records)
        {
            var builder = record.builder;
            int n = builder.Length;
            if (n == 0)
                continue;
            if (chars.Length < n)
                chars = new char[Math.Max(n, chars.Length * 2)];
            builder.CopyTo(0, chars, 0, n);
            int max = Encoding.UTF8.GetMaxByteCount(n);
            if (bytes.Length < max)
                bytes = new byte[Math.Max(max, bytes.Length * 2)];
            int length = Encoding.UTF8.GetBytes(chars, 0, n, bytes, 0);
            // Unbuffered: what a flush wrote is in the file for a viewer that replays it at once.
            record.file ??= new FileStream(Path.Combine(recordDir, FileName(key) + ".txt"), FileMode.Append, FileAccess.Write,
                FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            record.file.Write(bytes, 0, length);
            builder.Clear();
            record.framed = false;
        }
    }

    private void CloseFiles()
    {
        foreach (var record in records.Values)
        {
            record.file?.Dispose();
            record.file = null;
        }
    }

    /// <summary>Points the record root at <paramref name="root"/>, or back to its default on next use (tests).</summary>
    internal static void ResetRoot(string? root)
    {
        CloseKept();
        rootDir = root;
        inited = root is not null;
        if (root is not null)
            Directory.CreateDirectory(root);
    }
}

/// <summary>Reads an agent's record file back into frames and replays a frame into the viewer's data.</summary>
public class BehaviorDebuggerRecordData
{
    public enum DataType
    {
        None = 0,
        Status = 1,
        LocalParams = 2,
        AgentParams = 3,
        ModuleParams = 4,
        GlobalParams = 5,
    }

    public class FrameData
    {
        private readonly ulong frame;
        public List<string>? status;
        public List<string>? agentParams;
        public List<string>? moduleParams;
        public List<string>? globalParams;

        public FrameData(ulong frame) => this.frame = frame;

        public ulong Frame => frame;

        /// <summary>Hands the viewer's data the frame's status lines, then its agent parameters under <paramref name="agentName"/>; a missing section is skipped.</summary>
        public bool ToClient(string? agentName)
        {
            if (status is not null)
                BehaviorDebuggerClientData.OnMessage(new BehaviorDebuggerMessage(BehaviorDebuggerMessage.FrameData, null, status));
            if (agentParams is not null)
                BehaviorDebuggerClientData.OnMessage(new BehaviorDebuggerMessage(BehaviorDebuggerMessage.AgentParams, agentName, agentParams));
            return true;
        }
    }

    /// <summary>The frames of an agent's file in file order; null when the file is missing, empty or has a bad frame line.</summary>
    public static List<FrameData>? Load(bool debug, string? updaterName, string? agentName)
    {
        string path = Path.Combine(BehaviorDebuggerRecorder.GetRecordDir(debug, updaterName), BehaviorDebuggerRecorder.FileName(agentName ?? string.Empty) + ".txt");
        if (!File.Exists(path))
            return null;
        var lines = File.ReadAllLines(path);
        if (lines.Length == 0)
            return null;
        var result = new List<FrameData>();
        FrameData? current = null;
        var section = DataType.None;
        List<string>? sectionLines = null;

        void CloseSection()
        {
            if (current is not null && sectionLines is not null)
            {
                if (section == DataType.Status)
                    current.status = sectionLines;
                else if (section == DataType.AgentParams)
                    current.agentParams = sectionLines;
            }
            section = DataType.None;
            sectionLines = null;
        }

        void CloseFrame()
        {
            CloseSection();
            if (current is not null)
                result.Add(current);
            current = null;
        }

        foreach (var line in lines)
        {
            if (line.StartsWith(BehaviorDebuggerDefine.PrefixFrame, StringComparison.Ordinal))
            {
                CloseFrame();
                string rest = line[BehaviorDebuggerDefine.PrefixFrame.Length..];
                if (!ulong.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out ulong number))
                {
                    EngineLog.Error($"behavior debugger record data analysis frame error, convert frame failed->{rest}, {line}");
                    return null;
                }
                current = new FrameData(number);
            }
            else if (line == BehaviorDebuggerDefine.PrefixStatus || line == BehaviorDebuggerDefine.PrefixLocalParams || line == BehaviorDebuggerDefine.PrefixAgentParams)
            {
                CloseSection();
                section = line == BehaviorDebuggerDefine.PrefixStatus ? DataType.Status
                    : line == BehaviorDebuggerDefine.PrefixLocalParams ? DataType.LocalParams
                    : DataType.AgentParams;
                sectionLines = [];
            }
            else if (current is not null && sectionLines is not null)
            {
                // Lines before the first frame line or before a frame's first section belong to nothing.
                sectionLines.Add(line);
            }
        }
        CloseFrame();
        return result.Count == 0 ? null : result;
    }
}
