using System.Runtime.InteropServices;

namespace Beatway.Desktop;

/// <summary>
/// How long the sound server holds this game's sound before it is played: asks PulseAudio (or a server that
/// speaks its protocol) a few times a second for this process's playback stream and adds what the stream
/// has queued to the latency of the device it plays on, the server's own figures. Runs on a thread of its
/// own; <see cref="Seconds"/> is NaN while unknown (no libpulse, no server, the stream not found yet).
/// </summary>
internal sealed unsafe class PulseLatency : IDisposable
{
    private const string Lib = "libpulse.so.0";

    // pa_sink_input_info on 64-bit Linux: index, name, owner_module, client, sink, sample_spec (12 bytes),
    // channel_map (132), cvolume (132), then the two latencies in microseconds, then resample_method,
    // driver, mute and the property list.
    private const int BufferUsecAt = 304;
    private const int SinkUsecAt = 312;
    private const int ProplistAt = 344;

    private const int ContextReady = 4, ContextFailed = 5, ContextTerminated = 6;
    private const int OperationRunning = 0;

    /// <summary>Readings kept; the figure is their median, since the queue fills and drains by a buffer.</summary>
    private const int Readings = 5;

    /// <summary>Longest latency taken as a figure, seconds. A sink that was idle has rendered up to two
    /// seconds ahead and reports that until it has drained; no device a rhythm game can be played on holds
    /// its sound that long, so such a reading is a moment's, not the device's.</summary>
    public const double Plausible = 0.25;

    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(100);

    /// <summary>Seconds a stream must have been seen before its device's latency counts. A sink that was idle
    /// has rendered silence ahead and reports it (up to two seconds, draining) until it has settled onto
    /// the stream; the stream's sound does not wait behind it, so meanwhile only the stream's own queue
    /// counts.</summary>
    public const double Settle = 3.0;

    [ThreadStatic] private static double foundBuffer, foundSink;

    private readonly Thread thread;
    private readonly double[] recent = new double[Readings];
    private int count, next;
    private long bits = BitConverter.DoubleToInt64Bits(double.NaN);
    private volatile bool stopping;

    private PulseLatency()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "sound latency" };
        thread.Start();
    }

    /// <summary>Starts asking, or returns null when libpulse cannot be loaded.</summary>
    public static PulseLatency? Start()
    {
        if (!NativeLibrary.TryLoad(Lib, out var handle)) return null;
        NativeLibrary.Free(handle);
        return new PulseLatency();
    }

    /// <summary>The latency in seconds, NaN while unknown.</summary>
    public double Seconds => BitConverter.Int64BitsToDouble(Interlocked.Read(ref bits));

    private void Run()
    {
        try { Poll(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private void Poll()
    {
        nint loop = pa_mainloop_new();
        if (loop == 0) return;
        nint context = pa_context_new(pa_mainloop_get_api(loop), "Beatway latency");
        try
        {
            if (context == 0 || pa_context_connect(context, null, 1 /* no autospawn */, 0) < 0) return;
            while (!stopping)
            {
                int state = pa_context_get_state(context);
                if (state == ContextReady) break;
                if (state is ContextFailed or ContextTerminated) return;
                if (pa_mainloop_iterate(loop, 1, 0) < 0) return; // the loop was quit or failed
            }
            double firstSeen = double.NaN;
            while (!stopping)
            {
                foundBuffer = foundSink = double.NaN;
                nint op = pa_context_get_sink_input_info_list(context, &OnSinkInput, 0);
                if (op == 0) return;
                while (pa_operation_get_state(op) == OperationRunning && !stopping)
                    if (pa_mainloop_iterate(loop, 1, 0) < 0) break;
                pa_operation_unref(op);
                if (pa_context_get_state(context) != ContextReady) return;
                double now = Monotonic.Now();
                if (double.IsFinite(foundBuffer))
                {
                    if (double.IsNaN(firstSeen)) firstSeen = now;
                    double seconds = foundBuffer + (now - firstSeen >= Settle ? foundSink : 0);
                    if (seconds < Plausible) Add(seconds);
                }
                Thread.Sleep(Interval);
            }
        }
        finally
        {
            if (context != 0)
            {
                pa_context_disconnect(context);
                pa_context_unref(context);
            }
            pa_mainloop_free(loop);
        }
    }

    private void Add(double seconds)
    {
        recent[next] = seconds;
        next = (next + 1) % Readings;
        count = Math.Min(count + 1, Readings);
        Span<double> sorted = stackalloc double[count];
        recent.AsSpan(0, count).CopyTo(sorted);
        sorted.Sort();
        Interlocked.Exchange(ref bits, BitConverter.DoubleToInt64Bits(sorted[count / 2]));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnSinkInput(nint context, byte* info, int eol, nint userdata)
    {
        if (eol != 0 || info == null) return;
        nint props = *(nint*)(info + ProplistAt);
        if (props == 0) return;
        var pid = Marshal.PtrToStringUTF8(pa_proplist_gets(props, "application.process.id"));
        if (pid != Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)) return;
        double buffer = *(ulong*)(info + BufferUsecAt) / 1e6, sink = *(ulong*)(info + SinkUsecAt) / 1e6;
        // A stream of this game's: keep the longest, the one a voice waits behind.
        if (!(buffer + sink <= foundBuffer + foundSink))
        {
            foundBuffer = buffer;
            foundSink = sink;
        }
    }

    public void Dispose()
    {
        stopping = true;
    }

    [DllImport(Lib)] private static extern nint pa_mainloop_new();
    [DllImport(Lib)] private static extern nint pa_mainloop_get_api(nint loop);
    [DllImport(Lib)] private static extern int pa_mainloop_iterate(nint loop, int block, nint retval);
    [DllImport(Lib)] private static extern void pa_mainloop_free(nint loop);
    [DllImport(Lib, CharSet = CharSet.Ansi)] private static extern nint pa_context_new(nint api, string name);
    [DllImport(Lib)] private static extern int pa_context_connect(nint context, string? server, int flags, nint spawnApi);
    [DllImport(Lib)] private static extern int pa_context_get_state(nint context);
    [DllImport(Lib)] private static extern void pa_context_disconnect(nint context);
    [DllImport(Lib)] private static extern void pa_context_unref(nint context);
    [DllImport(Lib)] private static extern nint pa_context_get_sink_input_info_list(nint context, delegate* unmanaged[Cdecl]<nint, byte*, int, nint, void> callback, nint userdata);
    [DllImport(Lib)] private static extern int pa_operation_get_state(nint op);
    [DllImport(Lib)] private static extern void pa_operation_unref(nint op);
    [DllImport(Lib)] private static extern nint pa_proplist_gets(nint proplist, string key);
}
