using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Beatway.Desktop.Tests;

/// <summary>The real program on its data folder when it is killed mid-ride, or finds its store damaged or
/// holding values no ride could have made.</summary>
public partial class DurabilityTests
{
    private static HostLog QuietLog() => new(null, LogLevel.Debug, null);

    [GeneratedRegex(@"^Ride score (\d+)$")]
    private static partial Regex ScoreLine();

    /// <summary>The last whole "Ride score N" line of the log so far (a line still being written is left
    /// out), or -1.</summary>
    private static int LastScore(string log)
    {
        if (!File.Exists(log)) return -1;
        string text;
        using (var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        using (var reader = new StreamReader(stream))
            text = reader.ReadToEnd();
        var lines = text.Split('\n');
        int last = -1;
        for (int i = 0; i < lines.Length - 1; i++)
        {
            var m = ScoreLine().Match(HostLog.MessageOf(lines[i]));
            if (m.Success) last = int.Parse(m.Groups[1].Value);
        }
        return last;
    }

    [Fact]
    public void A_ride_killed_mid_song_keeps_the_score_it_had_reached_as_the_best_and_the_store_opens_cleanly()
    {
        var dir = TempDir.Make();
        var log = Path.Combine(dir, "beatway.log");
        var info = new ProcessStartInfo(Dotnet.Host,
            [ProgramTests.DesktopDll, "--headless", "--autoplay", "--song", "3", "--seed", "3", "--data-dir", dir])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        bool exitedFirst;
        using (var child = Process.Start(info)!)
        {
            child.OutputDataReceived += static (_, _) => { };
            child.ErrorDataReceived += static (_, _) => { };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            // A few beats into a song of two minutes, which headless takes more than a second to ride.
            var deadline = DateTime.UtcNow.AddMinutes(2);
            while (!child.HasExited && LastScore(log) < 40 && DateTime.UtcNow < deadline) Thread.Sleep(1);
            exitedFirst = child.HasExited;
            // SIGKILL: nothing is closed, checkpointed or flushed on the way out.
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        Assert.False(exitedFirst, "the ride ended before it could be killed");
        int last = LastScore(log);
        Assert.True(last >= 40, $"the ride had only scored {last}");

        var db = Path.Combine(dir, "progress.db");
        Assert.True(new FileInfo(db + "-wal").Length > 0, "the kill left no journal to replay");
        using (var store = SqliteStore.Open(db, QuietLog()))
        {
            Assert.Null(store.MovedAside);
            // The best is saved in the frame that scores and logged after it: the kill may fall between the
            // two, with one beat (5 points, the most a frame scores) saved but not yet logged.
            Assert.InRange(store.GetInt("higscore3"), last, last + 5);
            Assert.Equal(3, store.GetInt("musicplay"));
        }

        // The program itself goes on with the folder without a word about it.
        var again = ProgramTests.Run(Dotnet.Host, [ProgramTests.DesktopDll, "--headless", "--frames", "30", "--data-dir", dir]);
        Assert.True(again.ExitCode == 0, again.Errors);
        Assert.Equal("", again.Errors);
    }

    /// <summary>A store as a player's later launches find it: the first run done, the free songs unlocked,
    /// some progress; and rows enough for the file to span many pages.</summary>
    private static void PlayedStore(string path, IEnumerable<(string Key, int Value)>? extra = null)
    {
        using var store = SqliteStore.Open(path, QuietLog());
        store.SetInt("firtRunapp", 1);
        for (int i = 0; i < 3; i++) store.SetInt("typeSong" + i, 1);
        store.SetInt("higscore1", 250);
        store.SetInt("rank1", 2);
        for (int i = 0; i < 1500; i++) store.SetInt("padding-key-number-" + i, i);
        foreach (var (key, value) in extra ?? []) store.SetInt(key, value);
    }

    public static TheoryData<string, Action<string>> DamagedStores => new()
    {
        { "random bytes", p => File.WriteAllBytes(p, RandomBytes(8192)) },
        { "truncated to 60%", p => Truncate(p, length => length * 6 / 10) },
        { "truncated inside its header", p => Truncate(p, _ => 60) },
    };

    private static byte[] RandomBytes(int n)
    {
        var bytes = new byte[n];
        new Random(17).NextBytes(bytes);
        return bytes;
    }

    private static void Truncate(string path, Func<long, long> keep)
    {
        PlayedStore(path);
        using var f = new FileStream(path, FileMode.Open);
        f.SetLength(keep(f.Length));
    }

    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void A_damaged_store_is_set_aside_with_a_warning_and_the_game_starts_afresh_losing_nothing_else(string what, Action<string> damage)
    {
        var dir = TempDir.Make();
        var db = Path.Combine(dir, "progress.db");
        damage(db);
        var damaged = File.ReadAllBytes(db);
        var settings = Path.Combine(dir, "settings.json");
        File.WriteAllText(settings, """{ "audio.music_volume": 0.5, "show_fps": true }""");
        var analytics = Path.Combine(dir, "analytics.jsonl");
        const string earlier = """{"time":"2026-01-01T00:00:00.000+00:00","name":"song_start","params":[]}""";
        File.WriteAllText(analytics, earlier + "\n");

        var run = ProgramTests.Run(Dotnet.Host, [ProgramTests.DesktopDll, "--headless", "--frames", "400", "--seed", "1", "--data-dir", dir]);

        Assert.True(run.ExitCode == 0, $"{what}: {run.Errors}");
        var warning = Assert.Single(run.Errors.Trim().Split('\n'));
        Assert.StartsWith("warning: Progress store: progress.db is damaged", warning);
        var aside = Assert.Single(Directory.GetFiles(dir, "progress.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        // A fresh store is a first run: the free songs unlocked and straight into a ride.
        var log = LogFile.Messages(Path.Combine(dir, "beatway.log"));
        Assert.Contains(warning["warning: ".Length..], log);
        Assert.Contains("Scene 2 Game loaded", log);
        using (var store = SqliteStore.Open(db, QuietLog()))
        {
            Assert.Null(store.MovedAside);
            Assert.Equal((1, 1, 0), (store.GetInt("firtRunapp"), store.GetInt("typeSong0"), store.GetInt("typeSong3")));
        }
        Assert.Equal("""{ "audio.music_volume": 0.5, "show_fps": true }""", File.ReadAllText(settings));
        Assert.Equal(earlier, File.ReadLines(analytics).First());
    }

    [Fact]
    public void Values_no_ride_could_make_start_the_game_on_the_song_list_with_logged_lines_and_stay_as_they_were()
    {
        var dir = TempDir.Make();
        var db = Path.Combine(dir, "progress.db");
        (string, int)[] odd = [("higscore0", -40), ("rank0", 99), ("rank2", -3), ("Like1", 7), ("randomCar", 7), ("musicplay", 1000)];
        PlayedStore(db, odd);
        // Values of the wrong type or size, as only an edit of the file by hand can leave them.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO prefs VALUES('higscore4', 'lots'), ('rank4', 2.75), ('Like4', x'ff00'), ('higscore5', 99999999999);";
            cmd.ExecuteNonQuery();
        }

        var run = ProgramTests.Run(Dotnet.Host, [ProgramTests.DesktopDll, "--headless", "--frames", "400", "--seed", "1", "--data-dir", dir]);

        Assert.True(run.ExitCode == 0, run.Errors);
        const string odder = "Progress store: 4 value(s) are not 32-bit whole numbers and read as the nearest: "
            + "higscore4 = 'lots' as 0, rank4 = 2.75 as 2, Like4 = bytes as 0, higscore5 = 99999999999 as 2147483647";
        Assert.Equal("warning: " + odder, run.Errors.TrimEnd('\n'));
        var log = LogFile.Messages(Path.Combine(dir, "beatway.log"));
        Assert.Contains(odder, log);
        Assert.Contains("Scene 1 ListSong loaded", log);
        Assert.DoesNotContain("Scene 2 Game loaded", log);
        Assert.Contains("musicplay 1000 is not a song of the catalogue; using 0", log);
        using var store = SqliteStore.Open(db, QuietLog());
        Assert.Null(store.MovedAside);
        Assert.Equal(0, store.GetInt("musicplay"));
        foreach (var (key, value) in odd[..^1]) Assert.Equal(value, store.GetInt(key));
        Assert.Equal((250, 2, 1), (store.GetInt("higscore1"), store.GetInt("rank1"), store.GetInt("firtRunapp")));
        Assert.Equal(1499, store.GetInt("padding-key-number-1499"));
        Assert.Equal((0, 2, 0, int.MaxValue), (store.GetInt("higscore4"), store.GetInt("rank4"), store.GetInt("Like4"), store.GetInt("higscore5")));
    }
}
