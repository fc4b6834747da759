/*
 * Tests the store of track progress and beats, and the two things built on it: the preparer that
 * readies a track for a ride and the host that analyses a scanned folder. Much of the work happens
 * on background threads, so tests poll with Eventually for a state instead of expecting it at
 * once. What must be on disk is read by reopening the store or through Scalar, which uses a
 * connection of its own and so cannot see values the store holds in memory. Log lines go to one
 * list shared by the tests.
 */
using System.Diagnostics;
using Beatway.Desktop.Tests.Decoding;
using Beatway.Game;
using Microsoft.Data.Sqlite;

namespace Beatway.Desktop.Tests;

/// <summary>library.db, the store of own tracks' progress and beats, under locks and damage; and the
/// preparer with files that go bad between the scan and the ride.</summary>
public class TrackStoreTests : IClassFixture<MusicFixtures>
{
    private readonly MusicFixtures music;

    public TrackStoreTests(MusicFixtures music) => this.music = music;

    /// <summary>
    /// Static, so lines pile up from test to test; one that needs just its own must clear the list
    /// first. Take the lock for any access, as background threads log too.
    /// </summary>
    private static readonly List<string> Lines = [];

    private static void Log(LogLevel level, string line)
    {
        lock (Lines) Lines.Add(level + " " + line);
    }

    /// <summary>
    /// Reads one number straight from the file. A query that finds no row gives 0, so a row that
    /// was never written fails the comparison instead of throwing.
    /// </summary>
    private static long Scalar(string db, string sql)
    {
        using var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Polls every 20 ms until the condition holds or the time is up, then asks once more for the
    /// result. The condition therefore runs again after it has first held, and must stay true and
    /// bear repeating.
    /// </summary>
    private static bool Eventually(Func<bool> done, int ms = 5000)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.ElapsedMilliseconds < ms) Thread.Sleep(20);
        return done();
    }

    [Fact]
    public void Progress_and_beats_come_back_after_a_restart_and_a_best_is_only_raised()
    {
        var db = Path.Combine(TempDir.Make(), "library.db");
        using (var store = TrackStore.Open(db, Log))
        {
            store.RaiseBest("h1", 300);
            // Lower than the 300 already set, so it must change nothing, neither now nor after the
            // restart.
            store.RaiseBest("h1", 200);
            store.RaiseStars("h1", 2);
            store.SetLiked("h1", true);
            store.SaveBeats("h1", "dec-1", "beats-1", new TrackBeats([0.5f, 1f, 1.5f, 2f], 120f, 3f));
        }
        // Nothing waited for the writes above, so disposing the first store must itself have
        // brought them to disk.
        using var again = TrackStore.Open(db, Log);
        Assert.Equal((300, 2, true), (again.Best("h1"), again.Stars("h1"), again.Liked("h1")));
        Assert.Equal([0.5f, 1f, 1.5f, 2f], again.Beats("h1", "dec-1", "beats-1")!.Beats);
        // A new analyser or decoder is another key: its beats are found again.
        Assert.Null(again.Beats("h1", "dec-1", "beats-2"));
        Assert.Null(again.Beats("h1", "dec-2", "beats-1"));
    }

    [Fact]
    public async Task Under_another_programs_lock_nothing_waits_and_what_was_set_is_written_once_the_lock_goes()
    {
        var db = Path.Combine(TempDir.Make(), "library.db");
        using var store = TrackStore.Open(db, Log);
        store.RaiseBest("seed", 1);
        // Lets the store finish its own write first, so that the lock below is taken on an idle
        // database.
        Assert.True(Eventually(() => store.Waiting == 0));
        using var other = new SqliteConnection($"Data Source={db};Pooling=False");
        other.Open();
        using (var begin = other.CreateCommand())
        {
            // Keeps other connections from writing until the COMMIT further down.
            begin.CommandText = "BEGIN EXCLUSIVE;";
            begin.ExecuteNonQuery();
        }
        // A set that waited for the lock would wait as long as the lock stands (at least a second each):
        // the fifty sets end while it still stands.
        var setting = Task.Run(() => { for (int i = 1; i <= 50; i++) store.RaiseBest("h2", i * 10); });
        // Fifty sets that each waited a second would need 50 s, far beyond the 5 s allowed here,
        // so the outcome does not hang on a slow machine.
        Assert.True(await Task.WhenAny(setting, Task.Delay(TimeSpan.FromSeconds(5))) == setting, "a set waited for the other program's lock");
        // The newest best, 50 * 10, is readable at once although it cannot be in the file yet.
        Assert.Equal(500, store.Best("h2"));
        // The writer waits a second for a lock before it keeps the rows for later: the lock outlasts that.
        Assert.True(Eventually(() => { lock (Lines) return Lines.Any(l => l.Contains("library.db is locked by another program", StringComparison.Ordinal)); }, 4000),
            "the lock was never noticed");
        // The rows the writer could not save are still counted as waiting, not dropped.
        Assert.True(store.Waiting > 0);
        using (var commit = other.CreateCommand())
        {
            commit.CommandText = "COMMIT;";
            commit.ExecuteNonQuery();
        }
        Assert.True(Eventually(() => store.Waiting == 0), "the kept rows were never written");
        Assert.Equal(500L, Scalar(db, "SELECT best FROM track_progress WHERE hash = 'h2';"));
    }

    [Theory]
    [InlineData("words")]
    [InlineData("another shape")]
    public void A_damaged_library_file_is_moved_aside_and_a_fresh_one_started(string damage)
    {
        var dir = TempDir.Make();
        var db = Path.Combine(dir, "library.db");
        // One case is not a database at all. The other is a valid one whose track_progress has a
        // score column where the queries here expect best.
        if (damage == "words") File.WriteAllText(db, "this is no database, just some words a player's tool wrote here by mistake......");
        else
        {
            using var c = new SqliteConnection($"Data Source={db};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE track_progress(hash TEXT, score INTEGER);";
            cmd.ExecuteNonQuery();
        }
        using (var store = TrackStore.Open(db, Log))
        {
            // After the move the store must still say that it saves, and the row set next must
            // reach the new file, which is read once the store has closed.
            Assert.True(store.Saving);
            store.RaiseBest("h3", 40);
        }
        Assert.Single(Directory.GetFiles(dir, "library.db.damaged-*"));
        Assert.Equal(40L, Scalar(db, "SELECT best FROM track_progress WHERE hash = 'h3';"));
    }

    [Fact]
    public void A_file_that_vanishes_or_turns_to_noise_after_the_scan_fails_its_preparation_with_a_reason()
    {
        var dir = TempDir.Make();
        using var store = TrackStore.Open(Path.Combine(dir, "library.db"), Log);
        using var preparer = new TrackPreparer(store, Log);
        var flac = music.Encoded("flac");
        // what happens to the file after it was found, the reason
        var cases = new (Action<string> Change, string Reason)[]
        {
            (File.Delete, "file not found"),
            (p => File.WriteAllBytes(p, new byte[5000]), "not an audio file"),
            (p => File.WriteAllBytes(p, File.ReadAllBytes(flac)[..2000]), "file is cut short"),
            (p => File.WriteAllBytes(p, []), "empty file"),
        };
        for (int i = 0; i < cases.Length; i++)
        {
            var path = Path.Combine(dir, $"track{i}.flac");
            File.Copy(flac, path);
            // Built while the file is still good, as a scan would have found it; the change comes
            // after. A path and hash per case keep one case's state from answering for another.
            var entry = new TrackEntry(path, new FileInfo(path).Length, DateTime.UtcNow) { Hash = "hash" + i };
            cases[i].Change(path);
            preparer.Prepare(entry, keepMusic: true);
            Assert.True(Eventually(() => preparer.StateOf("hash" + i) is { Done: true }), $"case {i} never finished");
            var state = preparer.StateOf("hash" + i)!;
            Assert.Null(state.Ride);
            Assert.Equal(cases[i].Reason, state.Failure);
        }
    }

    [Fact]
    public void A_preparation_can_be_cancelled_and_a_track_asked_for_a_ride_goes_first()
    {
        var dir = TempDir.Make();
        using var store = TrackStore.Open(Path.Combine(dir, "library.db"), Log);
        using var preparer = new TrackPreparer(store, Log);
        var flac = music.Encoded("flac");
        // Six copies of the same music under different hashes. The preparer is asked for its
        // states by hash, so each copy is a job of its own.
        var entries = Enumerable.Range(0, 6).Select(i =>
        {
            var path = Path.Combine(dir, $"t{i}.flac");
            File.Copy(flac, path);
            return new TrackEntry(path, 1, DateTime.UtcNow) { Hash = "t" + i };
        }).ToArray();
        foreach (var e in entries[..5]) preparer.Prepare(e, keepMusic: false);
        // The last of the five queued, so the cancel comes while others are still ahead of it.
        preparer.Cancel("t4");
        preparer.Prepare(entries[5], keepMusic: true);
        Assert.True(Eventually(() => preparer.StateOf("t5")?.Ride != null));
        // The ride's track jumped the queue: some of the list's tracks are still waiting.
        Assert.True(preparer.StateOf("t3") is { Done: false }, "the ride waited for every track of the list");
        Assert.True(Eventually(() => preparer.Busy == 0));
        // Cancelling leaves no state at all, as if the track had never been asked for; a failure
        // would leave one with a reason.
        Assert.Null(preparer.StateOf("t4"));
        var ride = preparer.StateOf("t5")!.Ride!;
        Assert.Equal(MusicFixtures.TagTitle, ride.Title);
        Assert.Equal(MusicFixtures.Rate, ride.Clip.SampleRate);
        Assert.True(ride.Beats.Beats.Length >= TrackBeats.MinimumBeats);
    }

    [Fact]
    public void A_scanned_folder_is_analysed_behind_the_frames_and_the_next_start_only_reads_the_tags()
    {
        var dir = TempDir.Make();
        var folder = Path.Combine(dir, "music");
        Directory.CreateDirectory(folder);
        File.Copy(music.Encoded("mp3"), Path.Combine(folder, "one.mp3"));
        File.Copy(music.Encoded("flac"), Path.Combine(folder, "two.flac"));
        // The extension makes the scan list it as a track; its content then makes the analysis
        // fail.
        File.WriteAllText(Path.Combine(folder, "three.ogg"), "not music at all");
        var db = Path.Combine(dir, "library.db");

        // One whole start and end of the program's music side over the same folder and database.
        // The host is disposed on return, before the database is read or the next run begins.
        IReadOnlyList<TrackEntry> Run()
        {
            using var host = OwnMusicHost.Over(new MusicSources(new Beatway.Engine.MemorySettings(new Dictionary<string, string> { ["music.folders"] = Beatway.Engine.TextList.Format([folder]) }), Log), TrackStore.Open(db, Log), Log);
            Assert.True(Eventually(() =>
            {
                host.Update();
                // The count is needed beside All, which is true of an empty list and would end the
                // wait before the scan had found anything. Update is called on every poll, as a
                // frame loop would.
                return host.Music.Library.Tracks.Count == 3 && host.Music.Library.Tracks.All(t => t.State != TrackState.Pending);
            }, 20_000), "the tracks were never all analysed");
            return host.Music.Library.Tracks;
        }

        // Sorted by path the files come as one.mp3, three.ogg, two.flac, which is the order of the
        // expected values below.
        var first = Run().OrderBy(t => t.Path, StringComparer.Ordinal).ToArray();
        Assert.Equal([TrackState.Ready, TrackState.Failed, TrackState.Ready], first.Select(t => t.State));
        // The file without readable tags goes by its name without the extension.
        Assert.Equal([MusicFixtures.TagTitle, "three", MusicFixtures.TagTitle], first.Select(t => t.Title));
        Assert.Equal(MusicFixtures.TagArtist, first[0].Artist);
        Assert.Equal("not an audio file", first[1].Reason);
        long rows = Scalar(db, "SELECT count(*) FROM track_beats;");
        // One row for each track that was analysed; the failed one stores no beats.
        Assert.Equal(2L, rows);

        // The next start takes the beats from the store: nothing is decoded again.
        lock (Lines) Lines.Clear();
        var second = Run().OrderBy(t => t.Path, StringComparer.Ordinal).ToArray();
        Assert.Equal(first.Select(t => (t.State, t.Title)), second.Select(t => (t.State, t.Title)));
        // No line about this file may come up in the second run, and the unchanged row count shows
        // that no beats were added under another key.
        lock (Lines) Assert.DoesNotContain(Lines, l => l.Contains("Music file '" + Path.Combine(folder, "one.mp3") + "': ", StringComparison.Ordinal));
        Assert.Equal(rows, Scalar(db, "SELECT count(*) FROM track_beats;"));
    }
}
