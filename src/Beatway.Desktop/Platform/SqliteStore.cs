using Beatway.Engine;
using Microsoft.Data.Sqlite;

namespace Beatway.Desktop;

/// <summary>
/// The progress store: integers by text key in progress.db, table prefs(key TEXT PRIMARY KEY, value
/// INTEGER NOT NULL), in WAL mode. Each set is written through at once in its own transaction, so a
/// killed process loses nothing that was set (synchronous=NORMAL: in WAL mode a commit is in the file
/// when the call returns; only a power cut could lose the last sets, and the frame thread never waits
/// on the disk). Reads come from a copy in memory loaded at open and kept in step with every set.
/// A file that is not a database, has the wrong schema or fails its integrity check is moved aside as
/// progress.db.damaged-TIME and a fresh store is started. Values are stored and read back unchanged.
/// </summary>
public sealed class SqliteStore : IKeyValueStore, IDisposable
{
    private readonly string path;
    private readonly HostLog log;
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private SqliteParameter? keyParameter;
    private SqliteParameter? valueParameter;
    private bool writeFailureLogged;

    private SqliteStore(string path, HostLog log)
    {
        this.path = path;
        this.log = log;
    }

    /// <summary>Where the damaged file was moved, when opening found one.</summary>
    public string? MovedAside { get; private set; }

    public int Count => values.Count;

    /// <summary>Opens the store, replacing a damaged file by a fresh one. Throws only when even a fresh
    /// store cannot be made (the folder is not writable).</summary>
    public static SqliteStore Open(string path, HostLog log)
    {
        var store = new SqliteStore(path, log);
        var (problem, damaged) = store.TryOpen();
        if (problem != null && damaged)
        {
            store.Close();
            store.MoveAside(problem);
            store.values.Clear();
            (problem, _) = store.TryOpen();
        }
        if (problem != null)
        {
            store.Close();
            throw new IOException($"The progress store {path} cannot be opened: {problem}");
        }
        return store;
    }

    // SQLite's answers for a file that is not a database or is corrupt; others (locked, read-only,
    // missing folder) say nothing about the file and must not move it.
    private const int NotADatabase = 26;
    private const int Corrupt = 11;

    private (string? Problem, bool Damaged) TryOpen()
    {
        try
        {
            connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString());
            connection.Open();
            // Judge the file before changing anything in it, so a damaged one is moved aside as it was.
            // Any access to a file that is not a database fails here.
            string check = Scalar("PRAGMA integrity_check;") as string ?? "";
            if (check != "ok") return ($"integrity check failed: {OneLine(check)}", true);
            string? schemaProblem = CheckSchema();
            if (schemaProblem != null) return (schemaProblem, true);
            string mode = Scalar("PRAGMA journal_mode=WAL;") as string ?? "";
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase)) return ($"WAL mode refused ({mode})", false);
            Execute("PRAGMA synchronous=NORMAL;");
            Execute("CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL);");
            LoadAll();
            upsert = connection.CreateCommand();
            upsert.CommandText = "INSERT INTO prefs(key, value) VALUES($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
            keyParameter = upsert.Parameters.Add("$key", SqliteType.Text);
            valueParameter = upsert.Parameters.Add("$value", SqliteType.Integer);
            keyParameter.Value = "";
            valueParameter.Value = 0L;
            upsert.Prepare();
            return (null, false);
        }
        catch (SqliteException e)
        {
            int primary = e.SqliteErrorCode & 0xFF;
            return (OneLine(e.Message.TrimEnd('.')), primary is NotADatabase or Corrupt);
        }
    }

    private static string OneLine(string text)
    {
        text = text.ReplaceLineEndings("; ");
        return text.Length <= 160 ? text : text[..160] + "...";
    }

    // A fresh file has no tables; ours has exactly prefs with a text key and an integer value.
    private string? CheckSchema()
    {
        var tables = new List<string>();
        using (var cmd = connection!.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite_%';";
            using var r = cmd.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        if (tables.Count == 0) return null;
        if (tables.Count != 1 || tables[0] != "prefs") return $"wrong schema (tables: {string.Join(", ", tables)})";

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
        return ok ? null : "wrong schema (prefs is not key TEXT PRIMARY KEY, value INTEGER NOT NULL)";
    }

    // Values a hand edit left that are not 32-bit whole numbers, named in the warning at most.
    private const int OddValuesNamed = 5;

    private void LoadAll()
    {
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
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
        try
        {
            if (File.Exists(path)) File.Move(path, target);
            // The journal files belong to the damaged file; a fresh store must not replay them.
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
            MovedAside = target;
            log.Write(LogLevel.Warning, $"Progress store: {Path.GetFileName(path)} is damaged ({problem}); moved it to {Path.GetFileName(target)} and started a fresh store");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Error, $"Progress store: {Path.GetFileName(path)} is damaged ({problem}) and cannot be moved aside ({e.Message})");
            throw;
        }
    }

    public int GetInt(string key) => values.TryGetValue(key, out int v) ? v : 0;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        values[key] = value;
        if (upsert == null) return;
        try
        {
            keyParameter!.Value = key;
            valueParameter!.Value = (long)value;
            upsert.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // The value stays in memory for this run; the player keeps playing.
            if (writeFailureLogged) return;
            writeFailureLogged = true;
            log.Write(LogLevel.Error, $"Progress store: cannot save '{key}' ({e.Message})");
        }
    }

    private void Execute(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private void Close()
    {
        upsert?.Dispose();
        upsert = null;
        connection?.Dispose();
        connection = null;
    }

    /// <summary>Checkpoints the journal into the file and closes it.</summary>
    public void Dispose()
    {
        if (connection != null)
        {
            try { Execute("PRAGMA wal_checkpoint(TRUNCATE);"); }
            catch (SqliteException e) { log.Write(LogLevel.Warning, $"Progress store: checkpoint on close failed ({e.Message})"); }
        }
        Close();
    }
}
