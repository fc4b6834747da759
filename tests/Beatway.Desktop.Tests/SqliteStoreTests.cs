/*
 * Runs the SQLite settings store against real files, each test in a temporary folder of its own. A
 * test writes through one store, a child process or plain SQL, lets go of the file, then opens a
 * store on the same path, so the values compared have been through the disk. The cases cover a
 * normal reopen, a writer killed in the middle of its work, files the store has to set aside, and
 * a hand-made file it has to keep. Sql and Corrupt build those files before the store under test
 * sees them.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Beatway.Desktop.Tests;

public class SqliteStoreTests
{
    private static HostLog QuietLog() => new(null, LogLevel.Debug, null);

    [Fact]
    public void Values_survive_a_reopen_unchanged_even_outside_their_usual_range()
    {
        var path = Path.Combine(TempDir.Make(), "progress.db");
        // The int limits and a negative number show that values are stored whole, with no
        // clamping. The last key holds quotes and a DROP TABLE, which would break or change a
        // statement that had the key pasted into its text.
        var values = new Dictionary<string, int>
        {
            ["musicplay"] = 3, ["rank3"] = 99, ["higscore10"] = int.MaxValue, ["Like1"] = -5, ["DayNow"] = int.MinValue,
            ["o'brien \"quoted\"; DROP TABLE prefs;--"] = 7,
        };
        using (var store = SqliteStore.Open(path, QuietLog()))
        {
            foreach (var (k, v) in values) store.SetInt(k, v);
            // Overwrites an existing key twice and ends on the value in the dictionary. The count
            // below must stay at 6; a store that added a row per set would show 8.
            store.SetInt("rank3", 98);
            store.SetInt("rank3", 99);
        }
        using var reopened = SqliteStore.Open(path, QuietLog());
        foreach (var (k, v) in values) Assert.Equal(v, reopened.GetInt(k));
        // A key never set reads as 0, and asking for it must not create a row, which is why the
        // count is compared after these reads.
        Assert.False(reopened.HasKey("typeSong3"));
        Assert.Equal(0, reopened.GetInt("typeSong3"));
        Assert.Equal(values.Count, reopened.Count);
    }

    [Fact]
    public void Nothing_that_was_set_is_lost_when_the_writer_is_killed()
    {
        var path = Path.Combine(TempDir.Make(), "progress.db");
        // The writer has to be another process, since killing it must not take the test run along.
        // It is handed the store's path and reports progress as one number per line on its
        // standard output.
        var info = new ProcessStartInfo(Dotnet.Host, [typeof(ChildProcess).Assembly.Location, "store-writer", path])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The highest number the child has reported; -1 means none yet. Reading stops at 300, at
        // the deadline, or when the child closes its output.
        int last = -1;
        using (var child = Process.Start(info)!)
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (last < 300 && DateTime.UtcNow < deadline)
            {
                var line = child.StandardOutput.ReadLine();
                if (line == null) break;
                last = int.Parse(line);
            }
            // SIGKILL: no chance to checkpoint, close or flush anything.
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        Assert.True(last >= 300, "the writer did not get going: " + last);
        using var store = SqliteStore.Open(path, QuietLog());
        Assert.Null(store.MovedAside);
        // Number i was reported for key "k" + i with value i, so every reported set must be in the
        // file. The child may have got further than the last line read; those keys are not
        // checked.
        for (int i = 0; i <= last; i++) Assert.Equal(i, store.GetInt("k" + i));
    }

    /// <summary>
    /// Four kinds of unusable file: no SQLite header, a prefs table of another shape, no prefs
    /// table, and a good header with a ruined page behind it. The string names the case, the action
    /// builds the file at the given path.
    /// </summary>
    public static TheoryData<string, Action<string>> DamagedFiles => new()
    {
        { "not a database", p => File.WriteAllText(p, "this is a text file, not a database, long enough to have a header......................................................") },
        { "wrong schema", p => Sql(p, "CREATE TABLE prefs(key TEXT, value TEXT); INSERT INTO prefs VALUES('a', 'b');") },
        { "foreign tables", p => Sql(p, "CREATE TABLE scores(name TEXT, points INTEGER);") },
        { "corrupt pages", Corrupt },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_a_fresh_store_starts(string what, Action<string> damage)
    {
        var dir = TempDir.Make();
        var path = Path.Combine(dir, "progress.db");
        damage(path);
        // Taken before the store opens the file, to prove below that the copy moved aside is the
        // same byte for byte.
        byte[] before = File.ReadAllBytes(path);
        var log = new StringWriter();
        using (var hostLog = new HostLog(null, LogLevel.Info, log))
        using (var store = SqliteStore.Open(path, hostLog))
        {
            Assert.NotNull(store.MovedAside);
            Assert.Equal(0, store.Count);
            Assert.Equal(before, File.ReadAllBytes(store.MovedAside!));
            Assert.StartsWith(path + ".damaged-", store.MovedAside);
            store.SetInt("musicplay", 2);
        }
        Assert.Contains("damaged", log.ToString());
        Assert.Single(log.ToString().Trim().Split('\n'));
        // The second open finds the replacement healthy: nothing is moved again, and the value set
        // right after the damage is there.
        using var fresh = SqliteStore.Open(path, QuietLog());
        Assert.Null(fresh.MovedAside);
        Assert.Equal(2, fresh.GetInt("musicplay"));
        _ = what;
    }

    [Fact]
    public void A_store_made_by_hand_with_the_right_schema_is_kept()
    {
        var path = Path.Combine(TempDir.Make(), "progress.db");
        // Differs from the "wrong schema" case in the primary key and the INTEGER NOT NULL value,
        // so a store is kept for its shape, whoever created it.
        Sql(path, "CREATE TABLE prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL); INSERT INTO prefs VALUES('firtRunapp', 1);");
        using var store = SqliteStore.Open(path, QuietLog());
        Assert.Null(store.MovedAside);
        Assert.Equal(1, store.GetInt("firtRunapp"));
    }

    private static void Sql(string path, string sql)
    {
        // Without pooling, disposing the connection closes the file. A pooled one would keep it
        // open while the store tries to move it.
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // A real store with enough rows for several pages, then garbage over its second page.
    private static void Corrupt(string path)
    {
        using (var store = SqliteStore.Open(path, QuietLog()))
            for (int i = 0; i < 2000; i++) store.SetInt("key-number-" + i, i);
        var bytes = File.ReadAllBytes(path);
        // SQLite keeps its page size big-endian in bytes 16 and 17 of the header: 0x10 0x00 gives
        // 4096, so bytes 4096 to 8191 are overwritten. The first page stays whole, so the file
        // still looks like a database. The fixed seed makes the same garbage on each run.
        int pageSize = (bytes[16] << 8) | bytes[17];
        var rng = new Random(5);
        for (int i = pageSize; i < 2 * pageSize && i < bytes.Length; i++) bytes[i] = (byte)rng.Next(256);
        File.WriteAllBytes(path, bytes);
    }
}
