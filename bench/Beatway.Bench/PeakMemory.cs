namespace Beatway.Bench;

/// <summary>The process's peak resident memory from Linux's /proc, which can be reset to the current
/// level so the peak of one piece of work can be read.</summary>
internal static class PeakMemory
{
    public static bool Reset()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Aggressive: the heap's free memory is handed back too, so earlier work does not stand as the peak.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public static long ReadKilobytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        }
        catch (IOException) { }
        return 0;
    }
}
