using System.Globalization;
using System.Text;

namespace Com.Tarsk.Framework;

/// <summary>A memory report for the scripts.</summary>
public static class ProfilerUtils
{
    public const float bytes2MB = 1f / 1048576;

    /// <summary>
    /// Writes one information line with the memory counters in megabytes. Reserved memory is the process's
    /// working set, allocated memory the managed heap in use; the runtime has no temporary allocator, so
    /// that counter is 0.
    /// </summary>
    public static void LogMemory(bool forceCollect)
    {
        if (forceCollect)
            GC.Collect();
        var info = GC.GetGCMemoryInfo();
        long reserved = Environment.WorkingSet;
        long allocated = GC.GetTotalMemory(false);
        var sb = new StringBuilder();
        sb.Append("--------- LogMemory ---------").Append(Environment.NewLine);
        Line(sb, "TotalReservedMemory:{0:f2}", reserved);
        Line(sb, "TotalAllocatedMemory/usedHeapSize:{0:f2}", allocated);
        Line(sb, "TotalUnusedReservedMemory:{0:f2}", Math.Max(0, reserved - allocated));
        Line(sb, "DotNetHeapSize:{0:f2}", info.HeapSizeBytes);
        Line(sb, "DotNetUsedSize:{0:f2}", allocated);
        Line(sb, "TempAllocatorSize:{0:f2}", 0);
        Debugger.Log(sb.ToString());
    }

    private static void Line(StringBuilder sb, string format, long bytes) =>
        sb.AppendFormat(CultureInfo.InvariantCulture, format, bytes * bytes2MB).Append('\n');
}
