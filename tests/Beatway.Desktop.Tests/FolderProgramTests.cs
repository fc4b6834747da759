/*
 * Starts the built game as a separate process on a temporary data folder and judges it by its exit
 * code, its output streams and the log it leaves. StartGame and WaitForLine serve the tests that
 * must act while the game runs, such as killing it or sending SIGTERM once a given scene is
 * logged; the others use ProgramTests.Run and look at the folder afterwards. Locks are made by a
 * second SQLite connection held open in the test, and special files are put in place before the
 * start. The log is read after the process has ended, except by WaitForLine, which polls it while
 * the game writes.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Beatway.Desktop.Tests;

/// <summary>The real program on a data folder that another program, another copy of the game or a special
/// file gets in the way of.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public partial class FolderProgramTests
{
    /// <summary>
    /// Given neither a path nor a console, for opening a store here without adding lines to the
    /// game's own log.
    /// </summary>
    private static HostLog QuietLog() => new(null, LogLevel.Debug, null);

    /// <summary>The game running headless until it is stopped: on the list, or in a ride nobody taps.</summary>
    private static Process StartGame(string dir, params string[] extra)
    {
        var info = new ProcessStartInfo(Dotnet.Host, [ProgramTests.DesktopDll, "--headless", "--data-dir", dir, .. extra])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var p = Process.Start(info)!;
        // Output is read and thrown away, because a child blocks once its pipe is full. Standard
        // error is redirected but not read here: a caller expecting much of it must read it
        // itself.
        p.OutputDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        return p;
    }

    /// <summary>
    /// Polls the log every 10 ms for a line whose message, without time and level, equals the given
    /// one exactly. It gives up after a minute, or as soon as the process has exited, and the
    /// exception tells which of the two it was.
    /// </summary>
    private static void WaitForLine(Process p, string log, string message)
    {
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (DateTime.UtcNow < deadline && !p.HasExited)
        {
            if (File.Exists(log) && ReadShared(log).Split('\n').Any(l => HostLog.MessageOf(l.TrimEnd('\r')) == message)) return;
            Thread.Sleep(10);
        }
        throw new TimeoutException($"the game never wrote \"{message}\" (exited: {p.HasExited})");
    }

    private static string ReadShared(string path)
    {
        // The game has the file open for writing and may rename it when it is full, so the share
        // flags must allow both; a plain read would ask for a file nobody is writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    private static SqliteConnection Connect(string db) => TestDb.Connect(db);

    private static void Sql(SqliteConnection c, string sql) => TestDb.Sql(c, sql);

    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_and_exits_and_a_killed_one_leaves_the_folder_free()
    {
        // Before, two copies ran on one folder and overwrote each other's best scores.
        var dir = TempDir.Make();
        using (var first = StartGame(dir))
        {
            // The second copy may start only when the first is well under way; otherwise either
            // could win the folder and the test would depend on timing.
            WaitForLine(first, Path.Combine(dir, "beatway.log"), "Scene 0 Loading loaded");
            // The frame count bounds the run, so a second copy that wrongly starts still ends by
            // itself and fails on its exit code.
            var second = ProgramTests.Run(Dotnet.Host, [ProgramTests.DesktopDll, "--headless", "--frames", "30", "--data-dir", dir]);
            Assert.Equal(1, second.ExitCode);
            Assert.Equal("", second.Output);
            Assert.Equal($"beatway: Beatway is already running with the data folder {dir}", second.Errors.TrimEnd('\n'));
            // SIGKILL: the system drops the lock with the process.
            first.Kill();
            // Kill does not wait for the end. Without this the third copy could start while the
            // killed one still holds the folder.
            first.WaitForExit();
        }
        var third = ProgramTests.Run(Dotnet.Host, [ProgramTests.DesktopDll, "--headless", "--frames", "30", "--data-dir", dir]);
        Assert.True(third.ExitCode == 0, third.Errors);
        Assert.Equal("", third.Errors);
    }

    [Fact]
    public async Task Under_a_lock_held_all_along_the_game_plays_on_and_sigterm_ends_it_at_once()
    {
        // Before, the first save waited 30 s on the frame thread, and every later one again: SIGTERM could
        // not end the game.
        var dir = TempDir.Make();
        var db = Path.Combine(dir, "progress.db");
        // The store is made and closed first, so that the lock below is taken on an existing
        // database. firtRunapp is left unset, so the game takes its first-run path.
        using (var s = SqliteStore.Open(db, QuietLog())) s.SetInt("Tutorial", 1);
        using var other = Connect(db);
        // The transaction stays open until the connection is closed at the end of the test, so
        // each write the game tries meets the lock.
        Sql(other, "BEGIN EXCLUSIVE;");
        using var game = StartGame(dir);
        // Reading starts right away so that the pipe cannot fill up, and the task ends when the
        // process closes its end.
        var errors = game.StandardError.ReadToEndAsync();
        // The first run unlocks the free songs and goes into a ride: saves that all meet the lock.
        WaitForLine(game, Path.Combine(dir, "beatway.log"), "Scene 2 Game loaded");
        SavedProgressTests.Terminate(game);
        bool ended = game.WaitForExit(TimeSpan.FromSeconds(5));
        // A game that ignored SIGTERM is killed before the assertion fails, so that no process is
        // left behind.
        if (!ended) game.Kill();
        Assert.True(ended, "the game did not end within 5 s of SIGTERM");
        Assert.Equal(0, game.ExitCode);
        var messages = LogFile.Messages(Path.Combine(dir, "beatway.log"));
        Assert.Contains(messages, m => m.StartsWith("Progress store: progress.db is locked by another program"));
        Assert.Contains(messages, m => m.StartsWith("Progress store: closed; 0 call(s) took longer than a frame"));
        Assert.Contains(messages, m => Regex.IsMatch(m, @"^Progress store: \d+ value\(s\) could not be saved before closing"));
        // As the last line, this shows an orderly close rather than a process that was cut off.
        Assert.Equal("Beatway closed", messages[^1]);
        // Two lines in all on standard error, however many saves met the lock: the player is not
        // told again for each one.
        Assert.Equal(2, (await errors).Trim().Split('\n').Length);
    }

    [Fact]
    public void A_whole_ride_under_another_programs_lock_has_no_frame_that_waited_on_the_store()
    {
        // Before, each of the ride's saves (one per beat) waited 30 s for the lock on the frame thread.
        var dir = TempDir.Make();
        var db = Path.Combine(dir, "progress.db");
        // The spelling firtRunapp is that of the stored key. With a corrected one the game would
        // not find the value.
        using (var s = SqliteStore.Open(db, QuietLog())) s.SetInt("firtRunapp", 1);
        using var other = Connect(db);
        Sql(other, "BEGIN EXCLUSIVE;");
        var run = ProgramTests.Run(Dotnet.Host, [ProgramTests.DesktopDll, "--headless", "--autoplay", "--song", "1", "--seed", "4", "--data-dir", dir]);
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("\"won\":true", run.Output);
        var messages = LogFile.Messages(Path.Combine(dir, "beatway.log"));
        Assert.Contains(messages, m => m.StartsWith("Progress store: closed; 0 call(s) took longer than a frame"));
        // The third word is the number: "Ride score 250" gives 250. The last such line is taken as
        // the ride's final score.
        int score = int.Parse(messages.Last(m => m.StartsWith("Ride score ")).Split(' ')[2]);
        Assert.True(score > 100, $"the ride scored only {score}");
        Sql(other, "COMMIT;");
        // The lock outlasted the game: the ride's best was kept to the end and could not be written.
        Assert.Contains(messages, m => m.StartsWith("Progress store: ") && m.Contains("could not be saved before closing"));
    }

    [Fact]
    public void A_store_locked_at_start_is_read_and_shown_and_only_saving_is_off()
    {
        // Before, the start waited 30 s on the lock, then took an empty store: the first-run path, as if
        // the player's progress were gone.
        var dir = TempDir.Make();
        var db = Path.Combine(dir, "progress.db");
        // With a rollback journal an exclusive transaction shuts out readers too, whereas in WAL
        // mode they could go on reading and the test would prove less. The four rows are the "4
        // stored values" of the warning expected below.
        using (var c = Connect(db))
            Sql(c, "PRAGMA journal_mode=DELETE; CREATE TABLE prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL);"
                + "INSERT INTO prefs VALUES('firtRunapp', 1), ('typeSong0', 1), ('higscore0', 250), ('rank0', 2);");
        using (var other = Connect(db))
        {
            // A rollback-journal store under a write: nobody may even read it through the lock.
            Sql(other, "BEGIN EXCLUSIVE; INSERT INTO prefs VALUES('held', 1);");
            var run = ProgramTests.Run(Dotnet.Host, [ProgramTests.DesktopDll, "--headless", "--frames", "400", "--data-dir", dir]);
            Assert.True(run.ExitCode == 0, run.Errors);
            // This is the whole of standard error, so one warning covers the run. Error 5 is
            // SQLite's code for a busy database.
            Assert.Equal("warning: Progress store: progress.db cannot be written (SQLite Error 5: 'database is locked'); "
                + "the 4 stored values are shown, and progress is not saved this run", run.Errors.TrimEnd('\n'));
            var messages = LogFile.Messages(Path.Combine(dir, "beatway.log"));
            Assert.Contains("Scene 1 ListSong loaded", messages);
            // Going into the ride is what a first run does, so its absence shows that firtRunapp
            // was read from the locked store.
            Assert.DoesNotContain("Scene 2 Game loaded", messages);
            // Undoing the transaction drops the row "held", which is why HasKey must be false
            // below, while the player's values are as they were before the run.
            Sql(other, "ROLLBACK;");
        }
        using var store = SqliteStore.Open(db, QuietLog());
        Assert.Equal((1, 250, 2, false), (store.GetInt("firtRunapp"), store.GetInt("higscore0"), store.GetInt("rank0"), store.HasKey("held")));
    }

    [Fact]
    public void Fifos_for_the_settings_log_and_analytics_are_moved_aside_and_the_game_starts()
    {
        // Before, opening any of them blocked the start for ever.
        var dir = TempDir.Make();
        string[] names = ["settings.json", "beatway.log", "analytics.jsonl", "beatway.lock"];
        foreach (var name in names) SavedProgressTests.MakeFifo(Path.Combine(dir, name));
        // Autoplay starts a ride, so that the analytics file gets the song_start event looked for
        // below.
        var run = ProgramTests.Run(Dotnet.Host, [ProgramTests.DesktopDll, "--headless", "--autoplay", "--song", "0", "--frames", "400", "--data-dir", dir]);
        Assert.True(run.ExitCode == 0, run.Errors);
        foreach (var name in names)
        {
            var path = Path.Combine(dir, name);
            // With follow off, the entry itself is examined and not what a link leads to. The name
            // must now hold a regular file, and the FIFO must be found once under the damaged
            // name, still a FIFO: it was renamed, not deleted.
            Assert.Equal(FileKind.Regular, FileEntry.Of(path, follow: false).Kind);
            var aside = Assert.Single(Directory.GetFiles(dir, name + ".damaged-*"));
            Assert.Equal(FileKind.Fifo, FileEntry.Of(aside, follow: false).Kind);
        }
        Assert.Contains("song_start", File.ReadAllText(Path.Combine(dir, "analytics.jsonl")));
        Assert.InRange(run.Errors.Trim().Split('\n').Length, 1, 4);
    }

    /// <summary>
    /// Each function makes the target inside the given folder and returns its path. All are called
    /// song.wav, so they differ only in the kind of entry.
    /// </summary>
    public static TheoryData<string, Func<string, string>> RefusedTargets => new()
    {
        { "a link to a file", d => { File.WriteAllText(Path.Combine(d, "real.wav"), "mine"); return Link(d, Path.Combine(d, "real.wav")); } },
        { "a link to /dev/null", d => Link(d, "/dev/null") },
        { "a FIFO", d => { var p = Path.Combine(d, "song.wav"); SavedProgressTests.MakeFifo(p); return p; } },
        { "a folder", d => Directory.CreateDirectory(Path.Combine(d, "song.wav")).FullName },
    };

    private static string Link(string dir, string target)
    {
        var p = Path.Combine(dir, "song.wav");
        File.CreateSymbolicLink(p, target);
        return p;
    }

    [Theory]
    [MemberData(nameof(RefusedTargets))]
    public void Exporting_over_anything_but_a_regular_file_is_refused_and_leaves_it_alone(string what, Func<string, string> make)
    {
        // Before, the export was renamed over it: a link, a FIFO or /dev/null became a regular file.
        var dir = TempDir.Make();
        var target = make(dir);
        // Taken before the run and compared after it. LinkTarget is null for anything but a link,
        // so the same two comparisons serve all rows.
        var before = FileEntry.Of(target, follow: false);
        var link = new FileInfo(target).LinkTarget;
        var run = ProgramTests.Run(Dotnet.Host, [ProgramTests.DesktopDll, "--data-dir", Path.Combine(dir, "data"), "--export-song", "0", target]);
        Assert.Equal(1, run.ExitCode);
        Assert.Equal("", run.Output);
        var line = Assert.Single(run.Errors.Trim().Split('\n'));
        Assert.StartsWith($"beatway: --export-song: {target} is ", line);
        Assert.Equal(before, FileEntry.Of(target, follow: false));
        Assert.Equal(link, new FileInfo(target).LinkTarget);
        // Beside the target, only the data folder and the link's own file are allowed, so a
        // temporary file left by the refused export would fail the test.
        Assert.Equal([target], Directory.GetFileSystemEntries(dir).Where(e => !e.EndsWith("data") && !e.EndsWith("real.wav")));
        _ = what;
    }

    [Fact]
    public async Task A_song_exports_to_standard_output_for_a_dash()
    {
        var dir = TempDir.Make();
        var info = new ProcessStartInfo(Dotnet.Host, [ProgramTests.DesktopDll, "--data-dir", dir, "--export-song", "1", "-"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(info)!;
        // Both streams must be read at once: if standard error filled its pipe while only the
        // sound was being copied, game and test would wait for each other.
        var errors = p.StandardError.ReadToEndAsync();
        using var wav = new MemoryStream();
        // The base stream gives raw bytes; the reader on top of it would decode the sound as text
        // and spoil it.
        await p.StandardOutput.BaseStream.CopyToAsync(wav);
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, await errors);
        var bytes = wav.ToArray();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // A plain WAV header takes 44 bytes and has the length of the sound data at offset 40, so
        // a file of 1044 bytes must say 1000. Any stray text on standard output would break this.
        Assert.Equal(bytes.Length - 44, BitConverter.ToInt32(bytes, 40));
        Assert.False(File.Exists(Path.Combine(dir, "-")));
    }

    /// <summary>
    /// Time to the millisecond with its offset from UTC, then the level padded to five characters
    /// and a space, so that messages line up.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d (DEBUG|INFO |WARN |ERROR) ")]
    private static partial Regex Stamp();

    [Fact]
    public void A_ride_at_the_default_level_logs_no_line_per_physics_step_and_every_line_has_a_time()
    {
        // Before, about 3,500 "targetRotation" lines a ride pushed every warning out of the log within ~30 rides.
        var dir = TempDir.Make();
        var run = ProgramTests.Run(Dotnet.Host, [ProgramTests.DesktopDll, "--headless", "--autoplay", "--song", "0", "--seed", "2", "--data-dir", dir]);
        Assert.True(run.ExitCode == 0, run.Errors);
        var lines = File.ReadAllLines(Path.Combine(dir, "beatway.log"));
        Assert.All(lines, l => Assert.Matches(Stamp(), l));
        Assert.DoesNotContain(lines, l => HostLog.MessageOf(l).StartsWith("targetRotation"));
        // The upper bound is far below the number of physics steps in a ride, so a line for each
        // step would fail here whatever its wording.
        Assert.InRange(lines.Length, 20, 800);
    }
}

