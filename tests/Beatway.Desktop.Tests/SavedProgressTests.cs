using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Beatway.Desktop.Tests;

/// <summary>The progress store and its folder as an unlucky or careful player leaves them: another program
/// holding a lock, a second copy of the game, special files where the game's files should be.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public partial class SavedProgressTests
{
    private static HostLog QuietLog() => new(null, LogLevel.Debug, null);

    private static SqliteConnection Connect(string db) => TestDb.Connect(db);

    private static void Sql(SqliteConnection c, string sql) => TestDb.Sql(c, sql);

    private static long? Stored(string db, string key)
    {
        using var c = Connect(db);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k;";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() as long?;
    }

    /// <summary>A store after a first run: the free songs unlocked and a best on song 1.</summary>
    private static void PlayedStore(string db)
    {
        using var store = SqliteStore.Open(db, QuietLog());
        store.SetInt("firtRunapp", 1);
        for (int i = 0; i < 3; i++) store.SetInt("typeSong" + i, 1);
        store.SetInt("higscore1", 250);
        store.SetInt("rank1", 2);
    }

    [Fact]
    public void Under_another_programs_lock_no_set_waits_and_what_was_kept_is_written_when_the_lock_goes()
    {
        // Before, every set waited out the driver's 30 s busy timeout on the frame thread.
        var db = Path.Combine(TempDir.Make(), "progress.db");
        PlayedStore(db);
        var console = new StringWriter();
        using var log = new HostLog(null, LogLevel.Info, console);
        using var store = SqliteStore.Open(db, log);
        using (var other = Connect(db))
        {
            Sql(other, "BEGIN EXCLUSIVE;");
            // A ride's worth of scoring: a best raised on every beat, the selected song, a like.
            for (int score = 5; score <= 600; score += 5) store.SetMax("higscore0", score);
            store.SetInt("musicplay", 2);
            store.SetInt("Like2", 1);
            Assert.Equal(0, store.SlowCalls);
            Assert.Equal(600, store.GetInt("higscore0"));
            Assert.Equal(3, store.Waiting);
            Sql(other, "COMMIT;");
        }
        // Kept values are tried again every half second while the game sets nothing.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (store.Waiting > 0 && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.Equal(0, store.Waiting);
        Assert.Equal((600L, 2L, 1L), (Stored(db, "higscore0"), Stored(db, "musicplay"), Stored(db, "Like2")));
        Assert.Equal(250L, Stored(db, "higscore1"));
        var warning = Assert.Single(console.ToString().Trim().Split('\n'));
        Assert.Contains("progress.db is locked by another program", warning);
    }

    [Fact]
    public void A_best_is_never_lowered_by_a_copy_that_held_an_older_one()
    {
        // Before, two copies of the game each wrote the best they held in memory: the last writer won.
        var db = Path.Combine(TempDir.Make(), "progress.db");
        PlayedStore(db);
        using var first = SqliteStore.Open(db, QuietLog());
        using var second = SqliteStore.Open(db, QuietLog());
        Assert.Equal((250, 250), (first.GetInt("higscore1"), second.GetInt("higscore1")));
        second.SetMax("higscore1", 400);
        first.SetMax("higscore1", 300);
        first.SetMax("rank1", 1);
        Assert.Equal(400L, Stored(db, "higscore1"));
        Assert.Equal(2L, Stored(db, "rank1"));
        // A plain set is still a plain set: un-liking writes 0.
        first.SetInt("Like1", 1);
        second.SetInt("Like1", 0);
        Assert.Equal(0L, Stored(db, "Like1"));
    }

    public enum After { MovedAsideAndFresh, KeptAndSaving }

    public static TheoryData<string, Action<string>, After> DamagedFolders => new()
    {
        { "a FIFO", p => MakeFifo(p), After.MovedAsideAndFresh },
        { "a link to /dev/zero", p => File.CreateSymbolicLink(p, "/dev/zero"), After.MovedAsideAndFresh },
        { "a link to nothing", p => File.CreateSymbolicLink(p, p + ".gone"), After.MovedAsideAndFresh },
        { "a sparse file of 1.9 GB", p => { using var f = File.Create(p); f.SetLength(1_900_000_000); }, After.MovedAsideAndFresh },
        { "a view named prefs", p => { using var c = Connect(p); Sql(c, "CREATE TABLE t(key TEXT PRIMARY KEY, value INTEGER NOT NULL); CREATE VIEW prefs AS SELECT * FROM t;"); }, After.MovedAsideAndFresh },
        { "prefs behind a trigger that refuses writes", p =>
            {
                PlayedStore(p);
                using var c = Connect(p);
                Sql(c, "CREATE TRIGGER no_writes BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'read only'); END;");
            }, After.MovedAsideAndFresh },
        { "-wal and -shm left at mode 444 by a read-only run", LeftReadOnlyJournal, After.KeptAndSaving },
        { "a FIFO as the journal", p => { PlayedStore(p); MakeFifo(p + "-wal"); }, After.KeptAndSaving },
    };

    [Theory]
    [MemberData(nameof(DamagedFolders))]
    public async Task A_damaged_store_starts_without_hanging_and_saves_again(string what, Action<string> damage, After after)
    {
        // Before: a FIFO or a device hung the start, a view or a trigger was kept and never took a write
        // again, and journal files left read-only made the next runs save nothing.
        var dir = TempDir.Make();
        var db = Path.Combine(dir, "progress.db");
        damage(db);
        var console = new StringWriter();
        var open = Task.Run(() =>
        {
            using var log = new HostLog(null, LogLevel.Info, console);
            using var store = SqliteStore.Open(db, log);
            store.SetInt("musicplay", 2);
            store.SetMax("higscore0", 35);
            return (store.MovedAside, store.Saving, store.Waiting, Best: store.GetInt("higscore1"));
        });
        var (movedAside, saving, waiting, best) = await open.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(saving, what);
        Assert.Equal(0, waiting);
        if (after == After.MovedAsideAndFresh)
        {
            Assert.NotNull(movedAside);
            Assert.StartsWith(db + ".damaged-", movedAside);
            Assert.Contains("damaged", console.ToString());
        }
        else
        {
            Assert.Null(movedAside);
            Assert.Equal(250, best);
            Assert.Contains(FileEntry.Of(db + "-wal", follow: false).Kind, new[] { FileKind.Regular, FileKind.Missing });
            foreach (var journal in new[] { db + "-wal", db + "-shm" })
                if (File.Exists(journal)) Assert.True((File.GetUnixFileMode(journal) & UnixFileMode.UserWrite) != 0, journal);
        }
        using var reopened = SqliteStore.Open(db, QuietLog());
        Assert.Null(reopened.MovedAside);
        Assert.Equal((2, 35), (reopened.GetInt("musicplay"), reopened.GetInt("higscore0")));
    }

    private static void LeftReadOnlyJournal(string db)
    {
        PlayedStore(db);
        // A reader that was killed: the journal files stay beside the store.
        using (var c = Connect(db))
        {
            Sql(c, "SELECT * FROM prefs;");
            File.SetUnixFileMode(db + "-shm", UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            if (File.Exists(db + "-wal")) File.SetUnixFileMode(db + "-wal", UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
        if (!File.Exists(db + "-shm"))
        {
            File.WriteAllBytes(db + "-shm", []);
            File.SetUnixFileMode(db + "-shm", UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    internal static void MakeFifo(string path)
    {
        if (mkfifo(path, 0x1A4) != 0) throw new IOException($"mkfifo {path} failed: {Marshal.GetLastPInvokeError()}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    internal static void Terminate(Process p) => Assert.Equal(0, kill(p.Id, 15));
}
