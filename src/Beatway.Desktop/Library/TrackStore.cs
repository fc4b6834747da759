using System.Collections.Concurrent;
using System.Globalization;
using Beatway.Game;
using Microsoft.Data.Sqlite;

namespace Beatway.Desktop;

/// <summary>
/// The player's own tracks in library.db: progress per track (best, stars, like, when added) in table
/// track_progress and the beats worked out per track in table track_beats, both keyed by the track's content
/// hash (the beats also by the decoder and analyser versions), so a moved or renamed file keeps them and a
/// new analyser works them out again. The built-in songs' progress stays in progress.db, untouched.
///
/// Everything is read into memory at open, and reads answer from there. Writes go to a writer thread of
/// its own that waits at most a second for another program's lock; a write that meets one is kept and tried
/// again every half second, and once more on close, so the frame never waits on the disk and nothing set is lost
/// to a lock. A file that is not such a database is moved aside and a fresh one started (only own tracks'
/// progress and beats live here; the beats are worked out again).
/// </summary>
public sealed class TrackStore : ITrackStore, IDisposable
{
    /// <summary>Largest library.db opened: beats of many thousand tracks take tens of megabytes.</summary>
    public const long MaxFileBytes = 1L << 30;

    private const int BusyMilliseconds = 50, CloseWaitMilliseconds = 1000;
    private static readonly TimeSpan RetryEvery = TimeSpan.FromMilliseconds(500);

    private const string Schema =
        "CREATE TABLE IF NOT EXISTS track_progress(hash TEXT PRIMARY KEY, best INTEGER NOT NULL DEFAULT 0, stars INTEGER NOT NULL DEFAULT 0, liked INTEGER NOT NULL DEFAULT 0, added TEXT NOT NULL);" +
        "CREATE TABLE IF NOT EXISTS track_beats(hash TEXT NOT NULL, decoder TEXT NOT NULL, analyser TEXT NOT NULL, bpm REAL NOT NULL, length REAL NOT NULL, beats BLOB NOT NULL, PRIMARY KEY(hash, decoder, analyser));";

    private sealed class Progress
    {
        public int Best, Stars;
        public bool Liked;
        public DateTime Added;
    }

    private readonly string path;
    private readonly Action<LogLevel, string> log;
    private readonly object gate = new();
    private readonly Dictionary<string, Progress> progress = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Hash, string Decoder, string Analyser), TrackBeats> beats = new();
    // Rows waiting to be written, by what they key: a later write of the same row replaces an earlier one.
    private readonly ConcurrentDictionary<string, Action<SqliteConnection>> waiting = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource closing = new();
    private readonly SqliteConnection? connection;
    private Thread? writer;
    private string? failureLogged;

    private TrackStore(string path, Action<LogLevel, string> log, SqliteConnection? connection)
    {
        this.path = path;
        this.log = log;
        this.connection = connection;
    }

    // The writer starts once the file has been read: a thread of its own, so a busy thread pool never
    // holds a write back.
    private TrackStore Started()
    {
        if (connection == null) return this;
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "Beatway library store" };
        writer.Start();
        return this;
    }

    /// <summary>Whether what is set is written to the file (false: kept for this run only).</summary>
    public bool Saving => connection != null;

    /// <summary>Rows set and not yet in the file.</summary>
    public int Waiting => waiting.Count;

    public static TrackStore Open(string path, Action<LogLevel, string> log)
    {
        var problem = DataFolder.Unfit(path, MaxFileBytes);
        if (problem != null) MoveAside(path, problem, log);
        for (int attempt = 0; attempt < 2; attempt++)
        {
            SqliteConnection? c = null;
            try
            {
                c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 1 }.ToString());
                c.Open();
                Exec(c, "PRAGMA busy_timeout=" + BusyMilliseconds.ToString(CultureInfo.InvariantCulture) + ";");
                if (Scalar(c, "PRAGMA integrity_check;") as string != "ok") throw new SqliteException("integrity check failed", 11);
                Exec(c, "PRAGMA journal_mode=WAL;");
                Exec(c, "PRAGMA synchronous=NORMAL;");
                Exec(c, Schema);
                var store = new TrackStore(path, log, c);
                store.LoadAll();
                return store.Started();
            }
            catch (SqliteException e) when (attempt == 0 && (e.SqliteErrorCode & 0xFF) is 11 or 26 or 1)
            {
                // Not ours, damaged, or tables of another shape: only own tracks' progress and beats are lost.
                c?.Dispose();
                MoveAside(path, OneLine(e.Message), log);
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidCastException)
            {
                c?.Dispose();
                log(LogLevel.Warning, $"Library store: {Path.GetFileName(path)} cannot be used ({OneLine(e.Message)}); own tracks' scores and beats are kept for this run only");
                return new TrackStore(path, log, null);
            }
        }
        return new TrackStore(path, log, null);
    }

    private static void MoveAside(string path, string problem, Action<LogLevel, string> log)
    {
        var target = DataFolder.MoveAside(path, "damaged (" + problem + ")", null);
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            try { if (File.Exists(path + suffix)) File.Delete(path + suffix); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        log(LogLevel.Warning, target != null
            ? $"Library store: {Path.GetFileName(path)} is damaged ({problem}); moved it to {Path.GetFileName(target)} and started afresh"
            : $"Library store: {Path.GetFileName(path)} is damaged ({problem}) and cannot be moved aside");
    }

    private void LoadAll()
    {
        using (var cmd = connection!.CreateCommand())
        {
            cmd.CommandText = "SELECT hash, best, stars, liked, added FROM track_progress;";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                DateTime.TryParse(r.GetString(4), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var added);
                progress[r.GetString(0)] = new Progress { Best = (int)r.GetInt64(1), Stars = (int)r.GetInt64(2), Liked = r.GetInt64(3) != 0, Added = added };
            }
        }
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT hash, decoder, analyser, bpm, length, beats FROM track_beats;";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var blob = (byte[])r.GetValue(5);
                var times = new float[blob.Length / 4];
                Buffer.BlockCopy(blob, 0, times, 0, times.Length * 4);
                beats[(r.GetString(0), r.GetString(1), r.GetString(2))] = new TrackBeats(times, (float)r.GetDouble(3), (float)r.GetDouble(4));
            }
        }
    }

    // ---- reads, from memory ------------------------------------------------------------------------

    private Progress Get(string hash)
    {
        if (!progress.TryGetValue(hash, out var p)) progress[hash] = p = new Progress { Added = DateTime.UtcNow };
        return p;
    }

    public int Best(string hash) { lock (gate) return progress.TryGetValue(hash, out var p) ? p.Best : 0; }
    public int Stars(string hash) { lock (gate) return progress.TryGetValue(hash, out var p) ? p.Stars : 0; }
    public bool Liked(string hash) { lock (gate) return progress.TryGetValue(hash, out var p) && p.Liked; }

    public DateTime Added(string hash)
    {
        lock (gate) return progress.TryGetValue(hash, out var p) ? p.Added : DateTime.MinValue;
    }

    public void NoteAdded(string hash, DateTime now)
    {
        lock (gate)
        {
            if (progress.ContainsKey(hash)) return;
            var p = Get(hash);
            p.Added = now;
            Write(hash, p);
        }
    }

    public TrackBeats? Beats(string hash, string decoder, string analyser)
    {
        lock (gate) return beats.GetValueOrDefault((hash, decoder, analyser));
    }

    // ---- writes, kept and handed to the writer -----------------------------------------------------

    public void RaiseBest(string hash, int score)
    {
        lock (gate)
        {
            var p = Get(hash);
            if (score <= p.Best) return;
            p.Best = score;
            Write(hash, p);
        }
    }

    public void RaiseStars(string hash, int stars)
    {
        lock (gate)
        {
            var p = Get(hash);
            if (stars <= p.Stars) return;
            p.Stars = stars;
            Write(hash, p);
        }
    }

    public void SetLiked(string hash, bool liked)
    {
        lock (gate)
        {
            var p = Get(hash);
            if (p.Liked == liked) return;
            p.Liked = liked;
            Write(hash, p);
        }
    }

    public void SaveBeats(string hash, string decoder, string analyser, TrackBeats found)
    {
        lock (gate) beats[(hash, decoder, analyser)] = found;
        if (connection == null) return;
        var blob = new byte[found.Beats.Length * 4];
        Buffer.BlockCopy(found.Beats, 0, blob, 0, blob.Length);
        Enqueue("beats " + hash + "\n" + decoder + "\n" + analyser, c => Run(c,
            "INSERT INTO track_beats(hash, decoder, analyser, bpm, length, beats) VALUES($h, $d, $a, $b, $l, $x) " +
            "ON CONFLICT(hash, decoder, analyser) DO UPDATE SET bpm = excluded.bpm, length = excluded.length, beats = excluded.beats;",
            ("$h", hash), ("$d", decoder), ("$a", analyser), ("$b", (double)found.Bpm), ("$l", (double)found.Length), ("$x", blob)));
    }

    // Best and stars are only ever raised in the file too, whatever was written there meanwhile.
    private void Write(string hash, Progress p)
    {
        if (connection == null) return;
        int best = p.Best, stars = p.Stars;
        long liked = p.Liked ? 1 : 0;
        string added = p.Added.ToString("O", CultureInfo.InvariantCulture);
        Enqueue("progress " + hash, c => Run(c,
            "INSERT INTO track_progress(hash, best, stars, liked, added) VALUES($h, $b, $s, $l, $a) " +
            "ON CONFLICT(hash) DO UPDATE SET best = max(best, excluded.best), stars = max(stars, excluded.stars), liked = excluded.liked;",
            ("$h", hash), ("$b", (long)best), ("$s", (long)stars), ("$l", liked), ("$a", added)));
    }

    private void Enqueue(string key, Action<SqliteConnection> write)
    {
        waiting[key] = write;
        wake.Release();
    }

    private static void Run(SqliteConnection c, string sql, params (string Name, object Value)[] values)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in values) cmd.Parameters.AddWithValue(name, value);
        cmd.ExecuteNonQuery();
    }

    private void WriteLoop()
    {
        while (!closing.IsCancellationRequested)
        {
            try { wake.Wait(RetryEvery, closing.Token); }
            catch (OperationCanceledException) { break; }
            WriteWaiting();
        }
    }

    /// <summary>Writes every waiting row in one transaction; under a lock they stay waiting.</summary>
    private void WriteWaiting()
    {
        if (waiting.IsEmpty || connection == null) return;
        var batch = waiting.ToArray();
        try
        {
            using (var tx = connection.BeginTransaction())
            {
                foreach (var (_, write) in batch) write(connection);
                tx.Commit();
            }
            // A row set again while this batch was written stays waiting for the next one.
            foreach (var (key, write) in batch) waiting.TryRemove(new KeyValuePair<string, Action<SqliteConnection>>(key, write));
            if (failureLogged != null) log(LogLevel.Info, "Library store: saving again");
            failureLogged = null;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            string reason = e is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is 5 or 6 ? "locked by another program" : OneLine(e.Message);
            if (failureLogged == reason) return;
            failureLogged = reason;
            log(LogLevel.Warning, $"Library store: {Path.GetFileName(path)} is {(reason.StartsWith("locked", StringComparison.Ordinal) ? reason : "failing (" + reason + ")")}; own tracks' scores and beats are kept and saved when it takes them");
        }
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static string OneLine(string text)
    {
        text = text.ReplaceLineEndings("; ");
        return text.Length <= 160 ? text : text[..160] + "...";
    }

    /// <summary>Writes what is waiting (waiting a moment for another program's lock) and closes the file.</summary>
    public void Dispose()
    {
        if (closing.IsCancellationRequested) return;
        closing.Cancel();
        writer?.Join();
        if (connection == null) return;
        var until = DateTime.UtcNow.AddMilliseconds(CloseWaitMilliseconds);
        while (!waiting.IsEmpty && DateTime.UtcNow < until)
        {
            WriteWaiting();
            if (!waiting.IsEmpty) Thread.Sleep(50);
        }
        if (!waiting.IsEmpty) log(LogLevel.Warning, $"Library store: {waiting.Count} row(s) could not be saved before closing: {Path.GetFileName(path)} is still locked");
        try { Exec(connection, "PRAGMA wal_checkpoint(TRUNCATE);"); }
        catch (SqliteException) { }
        connection.Dispose();
    }
}
