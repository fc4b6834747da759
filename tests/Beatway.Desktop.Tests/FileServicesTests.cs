/*
 * Exercises the clip cache, the host log, atomic file replacement, the size-limited line file and
 * the analytics file against real files on disk. The tests share no state: each works in a folder
 * from TempDir.Make or takes the path of one inside it. Where a log's whole content is compared,
 * the writer sits in a using block, so it is closed before the file is read. Damage is done behind
 * the writer's back, by rewriting, cutting or replacing the file at the path the code under test
 * reports, and then the public calls are made again.
 */
namespace Beatway.Desktop.Tests;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class FileServicesTests
{
    [Fact]
    public void A_clip_comes_back_from_the_cache_sample_for_sample()
    {
        using var log = new HostLog(null, LogLevel.Debug, null);
        var cache = new FileClipCache(TempDir.Make(), log);
        // The sine peaks at 30000, so it never reaches the ends of the 16-bit range; the two
        // assignments below put both extremes in, where a conversion that clamps or negates would
        // show.
        var samples = Enumerable.Range(0, 10_000).Select(i => (short)(MathF.Sin(i * 0.01f) * 30000f)).ToArray();
        samples[3] = short.MinValue;
        samples[4] = short.MaxValue;
        cache.Store("song3:v2", samples);
        Assert.Equal(samples, cache.TryLoad("song3:v2", samples.Length));
    }

    [Fact]
    public void A_cache_file_of_the_wrong_length_or_key_is_absent()
    {
        using var log = new HostLog(null, LogLevel.Debug, null);
        var dir = TempDir.Make();
        var cache = new FileClipCache(dir, log);
        cache.Store("a", new short[100]);
        // 101 asks for one sample more than was stored: the caller's expected length is part of
        // the match, not just the key.
        Assert.Null(cache.TryLoad("a", 101));
        Assert.Null(cache.TryLoad("b", 100));
        var path = cache.PathFor("a");
        var bytes = File.ReadAllBytes(path);
        // Cutting ten bytes leaves the key right and the file short. Writing the full bytes back
        // further down must make it load again, which shows that the refusal came from the content
        // and that the failed load left nothing behind to block the next one.
        File.WriteAllBytes(path, bytes[..^10]);
        Assert.Null(cache.TryLoad("a", 100));
        File.WriteAllBytes(path, bytes);
        Assert.NotNull(cache.TryLoad("a", 100));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp-*"));
    }

    [Fact]
    public void The_console_hears_only_warnings_and_errors_and_the_file_gets_the_level()
    {
        var path = Path.Combine(TempDir.Make(), "beatway.log");
        var console = new StringWriter();
        // The block closes the log before its file is read. The level filters the file, so the
        // Debug line is missing there, while the console gets the warning with its level in front
        // and not the Info line.
        using (var log = new HostLog(path, LogLevel.Info, console))
        {
            log.Write("GameState: GameOver");
            log.Write(LogLevel.Debug, "Vibrate 12 ms");
            log.Write(LogLevel.Warning, "settings.json: musicVolume: bad");
        }
        Assert.Equal(["GameState: GameOver", "settings.json: musicVolume: bad"], LogFile.Messages(path));
        Assert.Equal("warning: settings.json: musicVolume: bad", console.ToString().Trim());
    }

    [Fact]
    public void A_large_log_is_moved_to_a_backup_when_opened()
    {
        var path = Path.Combine(TempDir.Make(), "beatway.log");
        File.WriteAllText(path, new string('x', 5000));
        using (var log = new HostLog(path, LogLevel.Info, null, maxBytes: 2048))
            log.Write("fresh");
        Assert.Equal(["fresh"], LogFile.Messages(path));
        // The full 5000 bytes under the new name show that the old log was moved whole, not cut to
        // the limit of 2048.
        Assert.Equal(5000, new FileInfo(path + ".1").Length);
    }

    /// <summary>
    /// Each action gets the path of a good cache file and spoils it in place. The sparse file takes
    /// almost no disk space, yet its length is below int.MaxValue, so a reader going by the length
    /// alone could try to load it all.
    /// </summary>
    public static TheoryData<string, Action<string>> DamagedClips => new()
    {
        { "four flipped bytes", p => Flip(p, 5000, 9000, 13000, 17000) },
        { "a FIFO", p => { File.Delete(p); SavedProgressTests.MakeFifo(p); } },
        { "a link to /dev/zero", p => { File.Delete(p); File.CreateSymbolicLink(p, "/dev/zero"); } },
        { "a sparse file of 1.9 GB", p => { using var f = File.Create(p); f.SetLength(1_900_000_000); } },
    };

    /// <summary>
    /// XOR with a nonzero value changes each byte for certain and keeps the length, so only a check
    /// of the content can notice. The 20,000 samples take at least 40,000 bytes, so the offsets up
    /// to 17000 lie inside the file.
    /// </summary>
    private static void Flip(string path, params int[] at)
    {
        var bytes = File.ReadAllBytes(path);
        foreach (int i in at) bytes[i] ^= 0x5A;
        File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [MemberData(nameof(DamagedClips))]
    public async Task A_damaged_cache_file_is_reported_and_made_again_without_being_read(string what, Action<string> damage)
    {
        // Before, flipped bytes were played as they were, and a FIFO, a device or a huge file hung the
        // start, ran out of memory or read gigabytes.
        var dir = TempDir.Make();
        var logPath = Path.Combine(dir, "beatway.log");
        using var log = new HostLog(logPath, LogLevel.Info, null);
        var cache = new FileClipCache(Path.Combine(dir, "cache"), log);
        var samples = Enumerable.Range(0, 20_000).Select(i => (short)(MathF.Sin(i * 0.03f) * 16000f)).ToArray();
        cache.Store("song2:v3", samples);
        damage(cache.PathFor("song2:v3"));
        // Opening a FIFO with no writer can block for good. Loading on another thread lets
        // WaitAsync fail the test after 20 seconds instead of hanging the whole run.
        var load = Task.Run(() => cache.TryLoad("song2:v3", samples.Length));
        Assert.Null(await load.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Contains(LogFile.Messages(logPath), m => m.StartsWith("Clip cache: the file for 'song2:v3' is ") && m.EndsWith("; it will be made again"));
        // Storing again must replace whatever stands at the path, even a FIFO or a link to a
        // device, with a regular file that loads.
        cache.Store("song2:v3", samples);
        Assert.NotNull(cache.TryLoad("song2:v3", samples.Length));
        // The text only names the row in the test's results; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    [Fact]
    public void A_replacement_never_writes_through_a_link_at_its_temporary_name_and_a_late_refusal_keeps_the_old_file()
    {
        var dir = TempDir.Make();
        var path = Path.Combine(dir, "beats.txt");
        var elsewhere = Path.Combine(dir, "elsewhere.txt");
        File.WriteAllText(path, "old");
        File.WriteAllText(elsewhere, "not to be touched");
        // Before, --beats-out and settings.json wrote FILE.tmp as it stood: a link there was written through.
        File.CreateSymbolicLink(AtomicFile.TempPath(path), elsewhere);

        AtomicFile.Write(path, file => file.Write("new"u8));
        Assert.Equal(("new", "not to be touched"), (File.ReadAllText(path), File.ReadAllText(elsewhere)));

        // The last argument runs late and may still refuse the replacement by throwing. The
        // exception must reach the caller, and the target must keep the content of the previous
        // write.
        Assert.Throws<IOException>(() => AtomicFile.Write(path, file => file.Write("newer"u8), () => throw new IOException("it became a FIFO")));
        Assert.Equal("new", File.ReadAllText(path));
        // Directory order is not guaranteed, hence the sort. Just the two known files may remain:
        // neither the planted link nor the temporary file of the refused write is left.
        Assert.Equal([path, elsewhere], Directory.GetFiles(dir).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Temporary_files_of_writes_that_never_finished_are_removed_at_start()
    {
        // Before, every write a crash cut short left its .tmp file for ever.
        var dir = TempDir.Make();
        using var log = new HostLog(null, LogLevel.Info, null);
        var cache = new FileClipCache(dir, log);
        // Named as the writer names them, and as an earlier version of the game did.
        var dead = Path.Combine(dir, ".0123.pcm16.tmp-999999999-1");
        var deadEarlier = Path.Combine(dir, "0123.pcm16.tmp-999999999-1");
        // The number after tmp- tells which process was writing. Process 1 always runs on Linux,
        // while 999999999 is above the highest process id the kernel gives out, so the two files
        // above can have no living writer.
        var running = Path.Combine(dir, ".4567.pcm16.tmp-1-1");
        var mine = AtomicFile.TempPath(Path.Combine(dir, "89ab.pcm16"));
        foreach (var f in new[] { dead, deadEarlier, running, mine }) File.WriteAllText(f, "half a song");
        cache.Store("kept", new short[10]);
        // Two are counted: the dead writer's file in both spellings. Those of process 1 and of
        // this process may still be in use, and the finished clip must still load.
        Assert.Equal(2, cache.RemoveStaleTemporaries());
        Assert.False(File.Exists(dead) || File.Exists(deadEarlier));
        Assert.True(File.Exists(running) && File.Exists(mine));
        Assert.NotNull(cache.TryLoad("kept", 10));
    }

    [Fact]
    public void Each_log_line_starts_with_its_time_and_level()
    {
        var path = Path.Combine(TempDir.Make(), "beatway.log");
        // The fixed clock makes whole lines comparable. Its 5 milliseconds must be padded to .005,
        // and the one-hour offset written as +01:00 rather than turned into UTC.
        var at = new DateTimeOffset(2026, 1, 15, 12, 0, 1, 5, TimeSpan.FromHours(1));
        using (var log = new HostLog(path, LogLevel.Debug, null, clock: () => at))
        {
            log.Write("Scene 1 ListSong loaded");
            log.WriteDebug("targetRotation: (0, 5, 0)");
            log.Write(LogLevel.Error, "Progress store: full");
        }
        Assert.Equal([
            "2026-01-15T12:00:01.005+01:00 INFO  Scene 1 ListSong loaded",
            "2026-01-15T12:00:01.005+01:00 DEBUG targetRotation: (0, 5, 0)",
            "2026-01-15T12:00:01.005+01:00 ERROR Progress store: full",
        ], File.ReadAllLines(path));
    }

    [Fact]
    public void Lines_that_would_pass_the_limit_start_a_new_file_and_only_the_one_before_is_kept()
    {
        var dir = TempDir.Make();
        var path = Path.Combine(dir, "beatway.log");
        var stopped = new List<Exception>();
        // Five characters of "line ", four digits, a space and 40 x make 50, and the line end
        // makes 51 bytes.
        string Line(int i) => $"line {i:D4} " + new string('x', 40);
        using (var file = new LineFile(path, 1024, _ => { }, stopped.Add))
            for (int i = 0; i < 200; i++) Assert.True(file.Append(Line(i)));
        Assert.Empty(stopped);
        Assert.Equal([path, path + ".1"], Directory.GetFiles(dir).Order(StringComparer.Ordinal));
        // Each file as full as the limit allows (20 lines of 51 bytes), and the lines run on from the older one.
        string[] older = File.ReadAllLines(path + ".1"), newer = File.ReadAllLines(path);
        Assert.Equal((1020L, 1020L), (new FileInfo(path + ".1").Length, new FileInfo(path).Length));
        // 200 lines at 20 a file fill ten files in turn. The last holds 180 to 199 and the one
        // before it 160 to 179, so together they give the 40 lines from 160.
        Assert.Equal(Enumerable.Range(160, 40).Select(Line), older.Concat(newer));
    }

    [Fact]
    public void A_file_that_cannot_be_moved_aside_when_full_is_emptied_and_the_lines_go_on()
    {
        // Before, the first failed move to NAME.1 stopped the file: every later line was dropped.
        var dir = TempDir.Make();
        var path = Path.Combine(dir, "beatway.log");
        // A folder under the backup's name makes each move there fail.
        Directory.CreateDirectory(path + ".1");
        var stopped = new List<Exception>();
        var notes = new List<string>();
        string Line(int i) => $"line {i:D4} " + new string('x', 40);
        using (var file = new LineFile(path, 1024, notes.Add, stopped.Add))
            for (int i = 0; i < 50; i++) Assert.True(file.Append(Line(i)));
        Assert.Empty(stopped);
        Assert.Contains("could not be moved to beatway.log.1", Assert.Single(notes));
        // 20 lines of 51 bytes fill it: emptied twice, it holds the last ten.
        Assert.Equal(Enumerable.Range(40, 10).Select(Line), File.ReadAllLines(path));
    }

    [Fact]
    public void Analytics_rotate_like_the_log()
    {
        // Before, analytics.jsonl grew without end.
        var path = Path.Combine(TempDir.Make(), "analytics.jsonl");
        // At 3001 bytes the file is already over the limit of 2048 before the first event is
        // logged.
        File.WriteAllText(path, new string('x', 3000) + "\n");
        using var log = new HostLog(null, LogLevel.Info, null);
        using (var analytics = new JsonLinesAnalytics(path, log, maxBytes: 2048))
            for (int i = 0; i < 40; i++) analytics.LogEvent("button_click", "button_name", "btnPlayClick" + i);
        Assert.True(File.Exists(path + ".1"));
        Assert.InRange(new FileInfo(path).Length, 1, 2048 + 200);
        // The newest event must be in the current file, not in the backup.
        Assert.EndsWith("btnPlayClick39\"]]}", File.ReadAllLines(path)[^1]);
    }
}
