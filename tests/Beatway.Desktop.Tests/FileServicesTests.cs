namespace Beatway.Desktop.Tests;

public class FileServicesTests
{
    [Fact]
    public void A_clip_comes_back_from_the_cache_sample_for_sample()
    {
        using var log = new HostLog(null, LogLevel.Debug, null);
        var cache = new FileClipCache(TempDir.Make(), log);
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
        Assert.Null(cache.TryLoad("a", 101));
        Assert.Null(cache.TryLoad("b", 100));
        var path = cache.PathFor("a");
        var bytes = File.ReadAllBytes(path);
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
        using (var log = new HostLog(path, LogLevel.Info, console))
        {
            log.Write("GameState: GameOver");
            log.Write(LogLevel.Debug, "Vibrate 12 ms");
            log.Write(LogLevel.Warning, "settings.json: musicVolume: bad");
        }
        Assert.Equal(["GameState: GameOver", "settings.json: musicVolume: bad"], File.ReadAllLines(path));
        Assert.Equal("warning: settings.json: musicVolume: bad", console.ToString().Trim());
    }

    [Fact]
    public void A_large_log_is_moved_to_a_backup_when_opened()
    {
        var path = Path.Combine(TempDir.Make(), "beatway.log");
        File.WriteAllText(path, new string('x', 5000));
        using (var log = new HostLog(path, LogLevel.Info, null, maxBytes: 2048))
            log.Write("fresh");
        Assert.Equal(["fresh"], File.ReadAllLines(path));
        Assert.Equal(5000, new FileInfo(path + ".1").Length);
    }
}
