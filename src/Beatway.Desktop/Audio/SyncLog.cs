using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Beatway.Desktop;

/// <summary>
/// A timeline of the frames shown, for checking the picture against the heard music: one JSON line per
/// frame, <c>{"frame":N,"mono":S,"song":S,"device":S|null,"latency":S|null}</c>. <c>mono</c> is
/// CLOCK_MONOTONIC in seconds when the frame was handed to the display (the clock a recorder stamps the
/// heard sound on), <c>song</c> the song position the frame was laid from (null outside a ride),
/// <c>device</c> how far the sound device has taken the song, <c>latency</c> how far behind that the game
/// believes it is heard (both null when unknown).
///
/// <see cref="Record"/> only copies five numbers into a ring; a thread of its own formats and writes them,
/// so a frame neither allocates nor waits on the disk. Should the writer fall a whole ring behind, the
/// frames that did not fit are counted and left out rather than held up.
/// </summary>
public sealed class SyncLog : IDisposable
{
    internal struct Entry
    {
        public long Frame;
        public double Mono, Song, Device, Latency; // NaN: null
    }

    // 16 s at 500 frames per second; the writer drains it every 50 ms.
    private const int Capacity = 8192;

    private readonly Entry[] ring = new Entry[Capacity];
    private readonly Stream output;
    private readonly Thread writer;
    private readonly AutoResetEvent wake = new(false);
    private long head;      // next entry to write out (writer thread)
    private long tail;      // next free slot (frame thread)
    private long dropped;
    private volatile bool closing;

    private SyncLog(Stream output)
    {
        this.output = output;
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "sync log" };
        writer.Start();
    }

    /// <summary>Creates (or empties) <paramref name="path"/>. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot be written.</summary>
    public static SyncLog Create(string path)
    {
        string full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new SyncLog(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16));
    }

    /// <summary>Frames left out because the writer fell behind.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Notes frame <paramref name="frame"/>, shown now; NaN stands for null.</summary>
    public void Record(long frame, double song, double device, double latency)
    {
        double mono = Monotonic.Now();
        long t = tail;
        if (t - Volatile.Read(ref head) >= Capacity)
        {
            Interlocked.Increment(ref dropped);
            return;
        }
        ref var e = ref ring[t % Capacity];
        e.Frame = frame;
        e.Mono = mono;
        e.Song = song;
        e.Device = device;
        e.Latency = latency;
        Volatile.Write(ref tail, t + 1);
    }

    private void WriteLoop()
    {
        var chars = new char[256];
        var bytes = new byte[1024];
        while (true)
        {
            bool last = closing;
            long end = Volatile.Read(ref tail);
            for (long i = head; i < end; i++)
            {
                int n = Format(ring[i % Capacity], chars);
                int b = Encoding.UTF8.GetBytes(chars, 0, n, bytes, 0);
                output.Write(bytes, 0, b);
                Volatile.Write(ref head, i + 1);
            }
            output.Flush();
            if (last) return;
            wake.WaitOne(50);
        }
    }

    internal static int Format(in Entry e, Span<char> to)
    {
        int n = 0;
        void Put(ReadOnlySpan<char> s, Span<char> to)
        {
            s.CopyTo(to[n..]);
            n += s.Length;
        }
        void Number(double value, Span<char> to)
        {
            if (!double.IsFinite(value))
            {
                Put("null", to);
                return;
            }
            value.TryFormat(to[n..], out int w, "0.000000", CultureInfo.InvariantCulture);
            n += w;
        }
        Put("{\"frame\":", to);
        e.Frame.TryFormat(to[n..], out int fw, provider: CultureInfo.InvariantCulture);
        n += fw;
        Put(",\"mono\":", to);
        Number(e.Mono, to);
        Put(",\"song\":", to);
        Number(e.Song, to);
        Put(",\"device\":", to);
        Number(e.Device, to);
        Put(",\"latency\":", to);
        Number(e.Latency, to);
        Put("}\n", to);
        return n;
    }

    /// <summary>Writes out every frame noted and closes the file.</summary>
    public void Dispose()
    {
        if (closing) return;
        closing = true;
        wake.Set();
        writer.Join();
        output.Dispose();
        wake.Dispose();
    }
}

/// <summary>CLOCK_MONOTONIC, the clock other programs on this machine (a sound recorder) stamp times on.</summary>
public static class Monotonic
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private const int ClockMonotonic = 1;

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);

    /// <summary>Seconds since the system's start.</summary>
    public static double Now() => ClockGetTime(ClockMonotonic, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : double.NaN;
}
