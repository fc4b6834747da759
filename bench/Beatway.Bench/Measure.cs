using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Beatway.Bench;

/// <summary>CPU time and allocation of a stretch of work on the calling thread.</summary>
public static class Measure
{
    public readonly record struct Result(double CpuMicroseconds, double WallMicroseconds, long Bytes);

    public static Result Run(Action work)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        work();
        wall.Stop();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        return new Result(cpu.TotalMicroseconds, wall.Elapsed.TotalMicroseconds, bytes);
    }

    /// <summary>A JSON object line from alternating names and values; numbers keep up to three decimals.</summary>
    public static string Json(params object?[] namesAndValues)
    {
        var sb = new StringBuilder("{");
        for (int i = 0; i + 1 < namesAndValues.Length; i += 2)
        {
            if (i > 0) sb.Append(',');
            sb.Append('"').Append(namesAndValues[i]).Append("\":");
            sb.Append(namesAndValues[i + 1] switch
            {
                null => "null",
                bool b => b ? "true" : "false",
                string s => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"",
                double d => Math.Round(d, 3).ToString(CultureInfo.InvariantCulture),
                float f => Math.Round(f, 3).ToString(CultureInfo.InvariantCulture),
                IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
                var o => "\"" + o + "\"",
            });
        }
        return sb.Append('}').ToString();
    }
}
