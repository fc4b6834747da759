using System.Diagnostics;
using Beatway.Engine;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Beatway.Desktop;

/// <summary>
/// The progress store: integers by text key in progress.db, table prefs(key TEXT PRIMARY KEY, value
/// INTEGER NOT NULL), in WAL mode. Reads come from a copy in memory loaded at open and kept in step with
/// every set.
///
/// Each set is written through at once in its own transaction, so a killed process loses nothing that was
/// set (synchronous=NORMAL: in WAL mode a commit is in the file when the call returns). The game never
/// waits for the file: writes never wait for another program's lock (a backup tool, an sqlite3 shell in a
/// transaction). A value that meets a lock is kept and written, with every later one, at the next set or
/// within half a second, whichever comes first, and on close. A best kept with <see cref="SetMax"/> is only
/// ever raised, inside the statement that writes it, whatever another copy wrote meanwhile.
///
/// A file that is not a database, is not a regular file, is implausibly large, has the wrong schema or
/// fails its integrity check is moved aside as progress.db.damaged-TIME and a fresh store is started. A
/// store that cannot be written (read-only, or locked so that even reading has to bypass the lock) is
/// read and shown, and <see cref="Saving"/> is off for the run. Values are stored and read back unchanged.
/// </summary>
public sealed class SqliteStore : IKeyValueStore, IDisposable
{
    /// <summary>Largest progress.db opened: a player's store holds a few hundred rows in a few pages.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>A call that takes longer than this has cost the game a frame (60 frames a second).</summary>
    public static readonly TimeSpan FrameTime = TimeSpan.FromMilliseconds(1000.0 / 60.0);

    // Seconds between attempts at values that met a lock, while the game sets nothing.
    private static readonly TimeSpan RetryEvery = TimeSpan.FromMilliseconds(500);

    // How long closing waits for another program's lock before giving up on the values still kept.
    private const int CloseBusyMilliseconds = 300;

    private readonly string path;
    private readonly HostLog log;
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly object gate = new();
    // Values set but not yet in the file, by key: the value and whether it only raises the stored one.
    private readonly Dictionary<string, (int Value, bool Max)> pending = new(StringComparer.Ordinal);
    private SqliteConnection? connection;
    private sqlite3? db;
    private sqlite3_stmt? setStatement, maxStatement;
    private Timer? retry;
    private string? failureLogged;
    private bool disposed;
    private string? probeMessage;

    private SqliteStore(string path, HostLog log)
    {
        this.path = path;
        this.log = log;
    }

    /// <summary>Where the damaged file was moved, when opening found one.</summary>
    public string? MovedAside { get; private set; }

    /// <summary>Whether sets reach the file this run (false: the store is read-only or unreadably locked).</summary>
    public bool Saving => db != null;

    public int Count => values.Count;

    /// <summary>Values set but not yet written, because another program holds a lock.</summary>
    public int Waiting
    {
        get { lock (gate) return pending.Count; }
    }

    /// <summary>Calls from the game that took longer than a frame, and the longest call.</summary>
    public int SlowCalls { get; private set; }
    public TimeSpan LongestCall { get; private set; }

    /// <summary>Opens the store, replacing a damaged file by a fresh one; one that cannot be written is read
    /// and not saved to. Never throws for anything the file or its folder hold.</summary>
    public static SqliteStore Open(string path, HostLog log)
    {
        var store = new SqliteStore(path, log);
        var unfit = DataFolder.Unfit(path, MaxFileBytes);
        if (unfit != null) store.MoveAside(unfit);
        else store.MoveAsideOddJournals();
        store.RestoreJournalModes();
        var (problem, kind) = store.TryOpen();
        if (kind == Outcome.Damaged)
        {
            store.Close();
            store.MoveAside(problem!);
            store.values.Clear();
            (problem, kind) = store.TryOpen();
        }
        if (kind != Outcome.Open)
        {
            store.Close();
            store.values.Clear();
            string read = store.ReadWithoutSaving(kind == Outcome.Locked);
            log.Write(LogLevel.Warning, $"Progress store: {Path.GetFileName(path)} cannot be written ({problem}); {read}, and progress is not saved this run");
            return store;
        }
        store.retry = new Timer(_ => store.RetryWaiting(), null, RetryEvery, RetryEvery);
        return store;
    }

    private enum Outcome { Open, Damaged, ReadOnly, Locked }

    // SQLite's answers. Only "not a database" and "corrupt" say the file is damaged; the others (locked,
    // read-only, cannot open) say nothing about the file and must not move it.
    private const int Busy = 5, Locked = 6, ReadOnly = 8, Corrupt = 11, CantOpen = 14, NotADatabase = 26;

    private (string? Problem, Outcome Kind) TryOpen()
    {
        try
        {
            connection = Connect(SqliteOpenMode.ReadWriteCreate, immutable: false);
            // Judge the file before changing anything in it, so a damaged one is moved aside as it was.
            // Any access to a file that is not a database fails here.
            string check = Scalar("PRAGMA integrity_check;") as string ?? "";
            if (check != "ok") return ($"integrity check failed: {OneLine(check)}", Outcome.Damaged);
            var (schemaProblem, hasTable) = CheckSchema();
            if (schemaProblem != null) return (schemaProblem, Outcome.Damaged);
            LoadAll(hasTable);
            db = connection.Handle!;
            // Never wait for another program's lock on the game's thread.
            raw.sqlite3_busy_timeout(db, 0);
            int rc = raw.sqlite3_exec(db, "PRAGMA journal_mode=WAL;");
            if (rc == raw.SQLITE_OK) rc = raw.sqlite3_exec(db, "PRAGMA synchronous=NORMAL;");
            if (rc == raw.SQLITE_OK && !hasTable) rc = raw.sqlite3_exec(db, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL);");
            if (rc == raw.SQLITE_OK) rc = Probe();
            if (rc == raw.SQLITE_OK || (rc & 0xFF) is Busy or Locked)
            {
                setStatement = Prepare("INSERT INTO prefs(key, value) VALUES(?1, ?2) ON CONFLICT(key) DO UPDATE SET value = excluded.value;");
                maxStatement = Prepare("INSERT INTO prefs(key, value) VALUES(?1, ?2) ON CONFLICT(key) DO UPDATE SET value = max(value, excluded.value);");
                if (setStatement != null && maxStatement != null) return (null, Outcome.Open);
                rc = raw.sqlite3_errcode(db);
            }
            string message = probeMessage ?? raw.sqlite3_errmsg(db).utf8_to_string() ?? "";
            db = null;
            // A table that refuses writes (a trigger that aborts them) is the wrong schema: nothing would
            // ever be saved in it again.
            return (rc & 0xFF) is ReadOnly or CantOpen ? (message, Outcome.ReadOnly) : ($"wrong schema ({message})", Outcome.Damaged);
        }
        catch (SqliteException e)
        {
            db = null;
            int primary = e.SqliteErrorCode & 0xFF;
            var kind = primary switch
            {
                NotADatabase or Corrupt => Outcome.Damaged,
                Busy or Locked => Outcome.Locked,
                _ => Outcome.ReadOnly,
            };
            return (OneLine(e.Message.TrimEnd('.')), kind);
        }
    }

    private SqliteConnection Connect(SqliteOpenMode mode, bool immutable)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            // immutable=1 reads the file as it is, past any lock: only for showing progress that cannot be saved.
            DataSource = immutable ? "file:" + Uri.EscapeDataString(path).Replace("%2F", "/", StringComparison.Ordinal) + "?immutable=1" : path,
            Mode = mode,
            Pooling = false,
            // Opening waits at most a second for a lock (the driver's own retry loop counts whole seconds).
            DefaultTimeout = 1,
        }.ToString());
        c.Open();
        return c;
    }

    // A write that is rolled back at once: does the table take writes at all?
    private int Probe()
    {
        probeMessage = null;
        int rc = raw.sqlite3_exec(db, "BEGIN IMMEDIATE;");
        if (rc != raw.SQLITE_OK) return rc;
        rc = raw.sqlite3_exec(db, "INSERT INTO prefs(key, value) VALUES('', 0) ON CONFLICT(key) DO UPDATE SET value = value;");
        probeMessage = rc == raw.SQLITE_OK ? null : raw.sqlite3_errmsg(db).utf8_to_string();
        raw.sqlite3_exec(db, "ROLLBACK;");
        return rc;
    }

    private sqlite3_stmt? Prepare(string sql) =>
        raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt statement) == raw.SQLITE_OK ? statement : null;

    /// <summary>Reads the values through a read-only connection (or past the lock), for a store that cannot
    /// be written; says what came of it.</summary>
    private string ReadWithoutSaving(bool locked)
    {
        if (FileEntry.Of(path, follow: true).Kind != FileKind.Regular) return "there is no progress to show";
        foreach (bool immutable in locked ? new[] { true } : new[] { false, true })
        {
            try
            {
                connection = Connect(SqliteOpenMode.ReadOnly, immutable);
                var (schemaProblem, hasTable) = CheckSchema();
                if (schemaProblem == null) LoadAll(hasTable);
                Close();
                return $"the {values.Count} stored values are shown";
            }
            catch (SqliteException)
            {
                Close();
                values.Clear();
            }
        }
        return "its progress cannot be read either";
    }

    // SQLite would open a FIFO or a device in place of its journal files and hang or read garbage; a
    // journal that is no regular file cannot hold anything of ours.
    private void MoveAsideOddJournals()
    {
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            var journal = path + suffix;
            var kind = FileEntry.Of(journal, follow: true).Kind;
            if (kind is FileKind.Regular || (kind is FileKind.Missing && FileEntry.Of(journal, follow: false).Kind == FileKind.Missing)) continue;
            var aside = DataFolder.MoveAside(journal, "not a regular file", null);
            log.Write(LogLevel.Warning, aside != null
                ? $"Progress store: {Path.GetFileName(journal)} is not a regular file; moved it to {Path.GetFileName(aside)}"
                : $"Progress store: {Path.GetFileName(journal)} is not a regular file and cannot be moved aside");
        }
    }

    // A read-only run can leave the journal files without write permission (SQLite gives them the store's
    // own mode); the next run would then open the store read-only and save nothing. They are ours: give
    // them back the store's mode.
    private void RestoreJournalModes()
    {
        if (FileEntry.Of(path, follow: false).Kind != FileKind.Regular || OperatingSystem.IsWindows()) return;
        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & UnixFileMode.UserWrite) == 0) return;
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                var journal = path + suffix;
                if (FileEntry.Of(journal, follow: false).Kind != FileKind.Regular) continue;
                var journalMode = File.GetUnixFileMode(journal);
                if ((journalMode & UnixFileMode.UserWrite) != 0) continue;
                File.SetUnixFileMode(journal, journalMode | (mode & (UnixFileMode.UserWrite | UnixFileMode.UserRead)));
                log.Write(LogLevel.Info, $"Progress store: {Path.GetFileName(journal)} was left read-only; made it writable again");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Info, $"Progress store: the journal files cannot be made writable ({e.Message})");
        }
    }

    private static string OneLine(string text)
    {
        text = text.ReplaceLineEndings("; ");
        return text.Length <= 160 ? text : text[..160] + "...";
    }

    // A fresh file has nothing in it; ours has exactly the table prefs with a text key and an integer value.
    // Anything else (a view or trigger named prefs, other tables) is another program's file or a hand edit
    // the game cannot write through.
    private (string? Problem, bool HasTable) CheckSchema()
    {
        var objects = new List<string>();
        using (var cmd = connection!.CreateCommand())
        {
            cmd.CommandText = "SELECT type, name FROM sqlite_schema WHERE name NOT LIKE 'sqlite_%' ORDER BY name;";
            using var r = cmd.ExecuteReader();
            while (r.Read()) objects.Add(r.GetString(0) + " " + r.GetString(1));
        }
        if (objects.Count == 0) return (null, false);
        if (objects is not ["table prefs"]) return ($"wrong schema ({OneLine(string.Join(", ", objects))})", false);

        var columns = new List<(string Name, string Type, bool NotNull, int Pk)>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name, type, \"notnull\", pk FROM pragma_table_info('prefs');";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add((r.GetString(0), r.GetString(1).ToUpperInvariant(), r.GetInt64(2) != 0, (int)r.GetInt64(3)));
        }
        bool ok = columns.Count == 2
            && columns[0] is { Name: "key", Type: "TEXT", Pk: 1 }
            && columns[1] is { Name: "value", Type: "INTEGER", NotNull: true, Pk: 0 };
        return ok ? (null, true) : ("wrong schema (prefs is not key TEXT PRIMARY KEY, value INTEGER NOT NULL)", true);
    }

    // Values a hand edit left that are not 32-bit whole numbers, named in the warning at most.
    private const int OddValuesNamed = 5;

    private void LoadAll(bool hasTable)
    {
        if (!hasTable) return;
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM prefs;";
        using var r = cmd.ExecuteReader();
        var odd = new List<string>();
        int oddCount = 0;
        while (r.Read())
        {
            if (r.IsDBNull(0)) continue;
            string key = r.GetString(0);
            // SQLite keeps whatever a hand edit put in the column: text and fractions read as SQLite turns
            // them into whole numbers, values beyond 32 bits as the nearest 32-bit value.
            long v = r.GetInt64(1);
            int value = (int)Math.Clamp(v, int.MinValue, int.MaxValue);
            values[key] = value;
            if (r.GetFieldType(1) == typeof(long) && v == value) continue;
            if (oddCount++ < OddValuesNamed) odd.Add($"{key} = {Shown(r)} as {value}");
        }
        if (oddCount == 0) return;
        log.Write(LogLevel.Warning, $"Progress store: {oddCount} value(s) are not 32-bit whole numbers and read as the nearest: "
            + string.Join(", ", odd) + (oddCount > OddValuesNamed ? ", ..." : ""));
    }

    private static string Shown(SqliteDataReader r)
    {
        var type = r.GetFieldType(1);
        if (type == typeof(string)) return OneLine("'" + r.GetString(1) + "'");
        if (type == typeof(byte[])) return "bytes";
        return Convert.ToString(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    private void MoveAside(string problem)
    {
        var target = DataFolder.MoveAside(path, "damaged (" + problem + ")", null);
        if (target == null)
        {
            log.Write(LogLevel.Error, $"Progress store: {Path.GetFileName(path)} is damaged ({problem}) and cannot be moved aside");
            return;
        }
        // The journal files belong to the damaged file; a fresh store must not replay them.
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            try
            {
                if (FileEntry.Of(path + suffix, follow: false).Kind != FileKind.Missing) File.Move(path + suffix, target + suffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        MovedAside = target;
        log.Write(LogLevel.Warning, $"Progress store: {Path.GetFileName(path)} is damaged ({problem}); moved it to {Path.GetFileName(target)} and started a fresh store");
    }

    public int GetInt(string key) => values.TryGetValue(key, out int v) ? v : 0;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        values[key] = value;
        Save(key, value, max: false);
    }

    /// <summary>Stores the value only where it beats the stored one, comparing in the file itself, so a
    /// higher value written by another copy of the game is never replaced by a lower one.</summary>
    public void SetMax(string key, int value)
    {
        values[key] = values.TryGetValue(key, out int held) ? Math.Max(held, value) : value;
        Save(key, value, max: true);
    }

    private void Save(string key, int value, bool max)
    {
        if (db == null) return;
        long start = Stopwatch.GetTimestamp();
        lock (gate)
        {
            Keep(key, value, max);
            WriteWaiting(busyMilliseconds: 0);
        }
        var took = Stopwatch.GetElapsedTime(start);
        if (took > LongestCall) LongestCall = took;
        if (took > FrameTime) SlowCalls++;
    }

    // A later plain set replaces an earlier one; a raise after a set raises the set value.
    private void Keep(string key, int value, bool max)
    {
        if (max && pending.TryGetValue(key, out var earlier)) pending[key] = (Math.Max(earlier.Value, value), earlier.Max);
        else pending[key] = (value, max);
    }

    private void RetryWaiting()
    {
        lock (gate)
        {
            if (disposed || pending.Count == 0) return;
            WriteWaiting(busyMilliseconds: 0);
        }
    }

    /// <summary>Writes every kept value in one transaction; under another program's lock they stay kept.
    /// Called with the gate held.</summary>
    private void WriteWaiting(int busyMilliseconds)
    {
        if (db == null || pending.Count == 0) return;
        raw.sqlite3_busy_timeout(db, busyMilliseconds);
        int rc = raw.sqlite3_exec(db, "BEGIN IMMEDIATE;");
        bool begun = rc == raw.SQLITE_OK;
        if (begun)
        {
            foreach (var (key, (value, max)) in pending)
            {
                var statement = max ? maxStatement! : setStatement!;
                raw.sqlite3_bind_text(statement, 1, key);
                raw.sqlite3_bind_int64(statement, 2, value);
                rc = raw.sqlite3_step(statement);
                raw.sqlite3_reset(statement);
                if (rc != raw.SQLITE_DONE) break;
                rc = raw.SQLITE_OK;
            }
            if (rc == raw.SQLITE_OK) rc = raw.sqlite3_exec(db, "COMMIT;");
        }
        if (rc == raw.SQLITE_OK)
        {
            if (failureLogged != null)
                log.Write(LogLevel.Info, $"Progress store: saving again; wrote the {pending.Count} value(s) that were waiting");
            failureLogged = null;
            pending.Clear();
            return;
        }
        string message = raw.sqlite3_errmsg(db).utf8_to_string() ?? rc.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (begun && raw.sqlite3_get_autocommit(db) == 0) raw.sqlite3_exec(db, "ROLLBACK;");
        // The values stay in memory and are written once the file takes them; the player keeps playing.
        bool locked = (rc & 0xFF) is Busy or Locked;
        string reason = locked ? "locked" : "failing";
        if (failureLogged == reason) return;
        failureLogged = reason;
        log.Write(LogLevel.Warning, locked
            ? $"Progress store: {Path.GetFileName(path)} is locked by another program; progress is kept and saved when the lock goes"
            : $"Progress store: cannot save ({message}); progress is kept and saved when the file takes it");
    }

    private object? Scalar(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private void Close()
    {
        setStatement?.Dispose();
        maxStatement?.Dispose();
        setStatement = maxStatement = null;
        db = null;
        connection?.Dispose();
        connection = null;
    }

    /// <summary>Writes what is still kept (waiting a moment for another program's lock), checkpoints the
    /// journal into the file and closes it.</summary>
    public void Dispose()
    {
        retry?.Dispose();
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            if (db != null)
            {
                WriteWaiting(CloseBusyMilliseconds);
                if (pending.Count > 0)
                    log.Write(LogLevel.Warning, $"Progress store: {pending.Count} value(s) could not be saved before closing: {Path.GetFileName(path)} is still locked");
                raw.sqlite3_busy_timeout(db, 0);
                // Under another program's lock the journal stays until the next run folds it in.
                int rc = raw.sqlite3_exec(db, "PRAGMA wal_checkpoint(TRUNCATE);");
                if (rc != raw.SQLITE_OK) log.Write(LogLevel.Debug, $"Progress store: checkpoint on close failed ({raw.sqlite3_errmsg(db).utf8_to_string()})");
                log.Write(LogLevel.Info, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"Progress store: closed; {SlowCalls} call(s) took longer than a frame, the longest {LongestCall.TotalMilliseconds:0.###} ms"));
            }
            Close();
        }
    }
}
