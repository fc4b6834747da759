using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using System.Text;

namespace Beatway.Bench;

/// <summary>CPU time, wall time and allocation of a stretch of work on the calling thread.</summary>
public static class Measure
{
    /// <param name="CpuMicroseconds">CPU time of the calling thread alone (see <see cref="CpuClock"/>).</param>
    /// <param name="WallMicroseconds">Elapsed real time.</param>
    /// <param name="Bytes">Bytes allocated by the calling thread.</param>
    /// <param name="Collections">Garbage collections of any generation during the work.</param>
    public readonly record struct Result(double CpuMicroseconds, double WallMicroseconds, long Bytes, int Collections);

    /// <summary>"thread" when <see cref="Result.CpuMicroseconds"/> is the calling thread's own CPU time;
    /// "process" where only the whole process's is available, which also bills the runtime's background
    /// threads (tiered compilation, the collector) to the work.</summary>
    public static string CpuClock => ThreadClock.Available ? "thread" : "process";

    public static Result Run(Action work)
    {
        // Reading the clock the first time sets up its native call, which allocates: not the work's bytes.
        _ = CpuMicroseconds();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int collections = GC.CollectionCount(0);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        double cpuBefore = CpuMicroseconds();
        long wallBefore = Stopwatch.GetTimestamp();
        work();
        var wall = Stopwatch.GetElapsedTime(wallBefore);
        double cpu = CpuMicroseconds() - cpuBefore;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        return new Result(cpu, wall.TotalMicroseconds, bytes, GC.CollectionCount(0) - collections);
    }

    /// <summary>How a warm-up ended: rounds run, real seconds spent, and whether the JIT went quiet.</summary>
    public readonly record struct Warmup(int Rounds, double Seconds, bool Settled);

    /// <summary>
    /// Runs warm-up rounds until the JIT has settled: at least <paramref name="minRounds"/> rounds and no
    /// method compiled, at any tier and on any thread, for <paramref name="quietSeconds"/> of real time.
    /// Tiered compilation first runs code unoptimised, counts calls once no new method has been compiled
    /// for about 100 ms, then recompiles hot methods with profile guidance on a background thread; a
    /// measurement taken before that has finished bills slow code to the work. Gives up after
    /// <paramref name="maxSeconds"/>.
    /// </summary>
    public static Warmup Settle(Action round, int minRounds = 3, double quietSeconds = 0.6, double maxSeconds = 30)
    {
        long start = Stopwatch.GetTimestamp();
        long lastChange = start;
        long compiled = JitInfo.GetCompiledMethodCount();
        int rounds = 0;
        while (true)
        {
            round();
            rounds++;
            long now = Stopwatch.GetTimestamp();
            long count = JitInfo.GetCompiledMethodCount();
            if (count != compiled)
            {
                compiled = count;
                lastChange = now;
            }
            double total = Stopwatch.GetElapsedTime(start, now).TotalSeconds;
            bool quiet = Stopwatch.GetElapsedTime(lastChange, now).TotalSeconds >= quietSeconds;
            if (rounds >= minRounds && quiet) return new Warmup(rounds, total, true);
            if (total >= maxSeconds) return new Warmup(rounds, total, false);
        }
    }

    private static double CpuMicroseconds() =>
        ThreadClock.TryRead(out double us) ? us : Process.GetCurrentProcess().TotalProcessorTime.TotalMicroseconds;

    /// <summary>CPU time of the calling thread, in microseconds (the whole process's where the kernel
    /// cannot tell threads apart).</summary>
    public static double ThreadCpuMicroseconds() => CpuMicroseconds();

    /// <summary>CPU time of every thread of the process together, in microseconds.</summary>
    public static double ProcessCpuMicroseconds() =>
        ThreadClock.TryReadProcess(out double us) ? us : Process.GetCurrentProcess().TotalProcessorTime.TotalMicroseconds;

    // The calling thread's CPU time from the kernel (Linux); elsewhere the caller falls back to the process.
    private static class ThreadClock
    {
        private const int CLOCK_THREAD_CPUTIME_ID = 3;
        private const int CLOCK_PROCESS_CPUTIME_ID = 2;

        [StructLayout(LayoutKind.Sequential)]
        private struct Timespec
        {
            public nint Seconds;
            public nint Nanoseconds;
        }

        [DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int ClockGetTime(int clock, out Timespec time);

        public static readonly bool Available = OperatingSystem.IsLinux() && Probe();

        private static bool Probe()
        {
            try { return ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out _) == 0; }
            catch (DllNotFoundException) { return false; }
            catch (EntryPointNotFoundException) { return false; }
        }

        public static bool TryRead(out double microseconds)
        {
            microseconds = 0;
            if (!Available || ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var t) != 0) return false;
            microseconds = t.Seconds * 1e6 + t.Nanoseconds / 1e3;
            return true;
        }

        public static bool TryReadProcess(out double microseconds)
        {
            microseconds = 0;
            if (!Available || ClockGetTime(CLOCK_PROCESS_CPUTIME_ID, out var t) != 0) return false;
            microseconds = t.Seconds * 1e6 + t.Nanoseconds / 1e3;
            return true;
        }
    }

    /// <summary>A JSON object line from alternating names and values; numbers keep up to three decimals.</summary>
    public static string Json(params object?[] namesAndValues)
    {
        var fields = new (string, object?)[namesAndValues.Length / 2];
        for (int i = 0; i < fields.Length; i++) fields[i] = (namesAndValues[2 * i]?.ToString() ?? "", namesAndValues[2 * i + 1]);
        return Json(fields);
    }

    /// <summary>A JSON object line from name and value pairs; numbers keep up to three decimals.</summary>
    public static string Json(params (string Name, object? Value)[] fields)
    {
        var sb = new StringBuilder("{");
        for (int i = 0; i < fields.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('"').Append(fields[i].Name).Append("\":");
            sb.Append(fields[i].Value switch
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
