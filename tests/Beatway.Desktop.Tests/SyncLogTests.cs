/*
 * Checks the per-frame sync log from both ends: what reaches the file, and what noting a frame
 * costs the caller. Record hands a frame over through a ring and a writer puts it in the file
 * later, so the first test polls the file between bursts and reads it in full after the log is
 * disposed. The second measures allocation on the calling thread.
 */
using System.Text.Json;

namespace Beatway.Desktop.Tests;

public class SyncLogTests
{
    [Fact]
    public void Every_frame_noted_is_one_json_line_in_order_with_nulls_for_the_unknown()
    {
        var path = Path.Combine(TempDir.Make(), "sync", "log.jsonl");
        double before = Monotonic.Now();
        using (var log = SyncLog.Create(path))
        {
            // More frames than the ring holds, noted faster than any window shows them, in bursts the ring
            // takes: each waits until the writer has the one before in the file.
            for (int f = 1; f <= 20000; f++)
            {
                // NaN stands for "unknown" and must come out as null, since JSON has no NaN. Frame
                // 9 has neither device nor latency, frame 10 has both, frame 11 lacks the device.
                log.Record(f, f / 60.0, f % 2 == 0 ? f / 60.0 + 0.02 : double.NaN, f < 10 ? double.NaN : 0.0225);
                if (f % 4000 == 0)
                    Assert.True(SpinWait.SpinUntil(() => LinesIn(path) == f, TimeSpan.FromSeconds(10)), $"{LinesIn(path)} of {f} frames written after 10 s");
            }
            Assert.Equal(0, log.Dropped);
        }
        double after = Monotonic.Now();
        var lines = File.ReadAllLines(path);
        Assert.Equal(20000, lines.Length);
        double lastMono = 0;
        // Looks at 21 lines spread over the file. The step is odd, so frame numbers alternate
        // between odd and even (1, 998, 1995) and both device cases come up; frame 1 covers the
        // missing latency.
        for (int i = 0; i < lines.Length; i += 997)
        {
            var r = JsonDocument.Parse(lines[i]).RootElement;
            int f = i + 1;
            Assert.Equal(f, r.GetProperty("frame").GetInt32());
            double mono = r.GetProperty("mono").GetDouble();
            Assert.InRange(mono, before, after);
            Assert.True(mono >= lastMono);
            lastMono = mono;
            Assert.Equal(f / 60.0, r.GetProperty("song").GetDouble(), 6);
            Assert.Equal(f % 2 == 0 ? JsonValueKind.Number : JsonValueKind.Null, r.GetProperty("device").ValueKind);
            Assert.Equal(f < 10 ? JsonValueKind.Null : JsonValueKind.Number, r.GetProperty("latency").ValueKind);
        }
    }

    /// <summary>
    /// Shares the file for writing because the log still has it open. Counting newline bytes leaves
    /// out a line that is only partly written.
    /// </summary>
    private static int LinesIn(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        int lines = 0, n;
        var buffer = new byte[1 << 16];
        while ((n = file.Read(buffer)) > 0) lines += buffer.AsSpan(0, n).Count((byte)'\n');
        return lines;
    }

    [Fact]
    public void Noting_a_frame_allocates_nothing()
    {
        using var log = SyncLog.Create(Path.Combine(TempDir.Make(), "log.jsonl"));
        // A first call before measuring keeps one-time costs out of the count. The counter covers
        // this thread alone, so the writer's own allocations do not show.
        log.Record(0, 0, 0, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 1; f < 1000; f++) log.Record(f, f / 60.0, double.NaN, 0.02);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
