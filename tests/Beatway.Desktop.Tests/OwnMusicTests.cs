/*
 * Starts the real desktop program on music files made on the spot, then checks its exit code, its
 * output and what it keeps. Encode turns the first part of a synthesised song, whose beats are
 * known from the game's own table, into an mp3 or flac, and Ride runs the program headless on it
 * through ProgramTests.Run. StoredBeats and Best read the library.db in the data folder, so they
 * are called once a ride has ended. The tests cover a ride and its kept score, files that are
 * refused, and replays of a track that is moved, deleted or replaced.
 */
using Beatway.Desktop.Tests.Decoding;
using Beatway.Game;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Beatway.Desktop.Tests;

/// <summary>The player's own music files ridden by the real program, and what it keeps of them.</summary>
public class OwnMusicTests(ITestOutputHelper output) : IClassFixture<MusicFixtures>
{
    /// <summary>
    /// About 16.7 ms: the bound on the distance between a found beat and the nearest known one.
    /// </summary>
    private const double FrameSeconds = 1.0 / 60.0;

    // The first 30 s of song 4 (a beat every 0.27 to 0.54 s) from the game's synthesiser: beats known exactly.
    private static readonly float[] KnownBeats = BeatTableData.LoadSong(4).Where(b => b < 30f).ToArray();

    /// <summary>
    /// Renders and encodes only what is not in the fixture's folder yet. The title tag matters
    /// beyond this method: the replay test expects it in the refusal message.
    /// </summary>
    private static string Encode(MusicFixtures music, string format)
    {
        // KnownBeats doubles as the lock, being static and so shared by all instances. Without it
        // two callers using one folder could both find a file missing and write over each other.
        lock (KnownBeats)
        {
            var wav = music.Path("song4.wav");
            if (!File.Exists(wav)) music.WriteWav("song4.wav", 1, 16, SongSynth.Render(SongStyles.All[4], KnownBeats));
            var file = music.Path("Tandem Hearts." + format);
            if (File.Exists(file)) return file;
            if (format == "mp3") MusicFixtures.Run("lame", "--quiet", "-b", "160", "--tt", "Tandem Hearts", "--ta", "The Synth", wav, file);
            else MusicFixtures.Run("flac", "-s", "-f", "-T", "TITLE=Tandem Hearts", "-T", "ARTIST=The Synth", "-o", file, wav);
            return file;
        }
    }

    private static ProgramTests.Result Ride(string data, string file) =>
        ProgramTests.Run(Dotnet.Host, [ProgramTests.DesktopDll, "--headless", "--autoplay", "--seed", "2", "--data-dir", data, "--song", file]);

    private static List<(string Hash, float[] Beats)> StoredBeats(string data)
    {
        // Without pooling the file is closed together with the connection; a pooled one would keep
        // library.db open while a later ride uses the same folder.
        using var c = new SqliteConnection($"Data Source={Path.Combine(data, "library.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT hash, beats FROM track_beats;";
        using var r = cmd.ExecuteReader();
        var all = new List<(string, float[])>();
        while (r.Read())
        {
            var blob = (byte[])r.GetValue(1);
            // The blob is bare four-byte floats: 120 bytes make 30 beats. BlockCopy counts in
            // bytes, hence blob.Length and not beats.Length below.
            var beats = new float[blob.Length / 4];
            Buffer.BlockCopy(blob, 0, beats, 0, blob.Length);
            all.Add((r.GetString(0), beats));
        }
        return all;
    }

    /// <summary>
    /// Gives 0 when the track has no row, as ExecuteScalar returns null then. SQLite integers
    /// arrive as long, so the fallback has to be 0L for the cast to hold.
    /// </summary>
    private static long Best(string data, string hash)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(data, "library.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT best FROM track_progress WHERE hash = $h;";
        cmd.Parameters.AddWithValue("$h", hash);
        return (long)(cmd.ExecuteScalar() ?? 0L);
    }

    [Theory]
    [InlineData("mp3")]
    [InlineData("flac")]
    public void A_music_file_is_ridden_on_its_own_beats_and_keeps_its_score_when_moved(string format)
    {
        var music = new MusicFixtures();
        var file = Encode(music, format);
        var data = TempDir.Make();
        var run = Ride(data, file);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.StartsWith($"{{\"song\":-1,\"file\":\"Tandem Hearts.{format}\",", run.Output);
        Assert.Contains("\"won\":true", run.Output);
        var ride = System.Text.Json.JsonDocument.Parse(run.Output).RootElement;
        Assert.True(ride.GetProperty("max_beat_error_ms").GetDouble() < 1.0, run.Output);

        // The beats found between the music's first and last beat lie within a frame of those it was made on
        // (before its first beat the synthesiser's pad swells in; after the last its notes ring on).
        var (hash, all) = Assert.Single(StoredBeats(data));
        // The tenth of a second on each side keeps a first or last beat that was found slightly
        // off.
        var found = all.Where(b => b >= KnownBeats[0] - 0.1f && b <= KnownBeats[^1] + 0.1f).ToArray();
        // Half the known beats less two are enough: of 80, 38 must be found. This also keeps the
        // errors below from being an empty array.
        Assert.True(found.Length >= KnownBeats.Length / 2 - 2, $"{found.Length} beats found of {KnownBeats.Length}");
        // Each found beat is measured against its nearest known one: 10.01 s beside known beats at
        // 10.00 and 10.40 gives 0.01. Missed beats do not show here, only in the count above.
        // Sorting puts the median in the middle and the largest error last.
        var errors = found.Select(b => KnownBeats.Min(k => Math.Abs(k - b))).Order().ToArray();
        output.WriteLine($"{format}: {found.Length} beats found over the music's {KnownBeats.Length} ({all.Length - found.Length} before or after them); " +
            $"error median {errors[errors.Length / 2] * 1000:F1} ms, largest {errors[^1] * 1000:F1} ms; ride: {run.Output.Trim()}");
        Assert.True(errors[^1] < FrameSeconds, $"beats off by up to {errors[^1] * 1000:F1} ms");
        long best = Best(data, hash);
        // The data folder is new, so this first ride's score must be the best.
        Assert.Equal(ride.GetProperty("score").GetInt64(), best);

        // The same music renamed into another folder is the same track: its beats are not found again.
        var moved = Path.Combine(TempDir.Make(), "renamed." + format);
        File.Copy(file, moved);
        // Ride passes the same seed again, so the score should come out equal. A second row in
        // track_beats would mean that the name or folder had entered the hash.
        var again = Ride(data, moved);
        Assert.True(again.ExitCode == 0, again.Errors);
        Assert.Single(StoredBeats(data));
        Assert.Equal(best, Best(data, hash));
        using var prefs = new SqliteConnection($"Data Source={Path.Combine(data, "progress.db")};Pooling=False");
        prefs.Open();
        using var cmd = prefs.CreateCommand();
        // The score of an own track belongs in library.db; no key with one of these prefixes may
        // appear in progress.db.
        cmd.CommandText = "SELECT count(*) FROM prefs WHERE key LIKE 'higscore%' OR key LIKE 'rank%' OR key LIKE 'Like%';";
        Assert.Equal(0L, (long)cmd.ExecuteScalar()!);
    }

    [Fact]
    public void A_file_that_cannot_be_ridden_gets_a_clear_message_instead_of_a_ride()
    {
        var music = new MusicFixtures();
        // Twelve seconds of zero samples: a valid wav, so the refusal must come from the search
        // for beats and not from the decoder.
        var silence = music.WriteWav("silence.wav", 1, 16, new float[MusicFixtures.Rate * 12]);
        var notAudio = music.Path("notes.mp3");
        File.WriteAllText(notAudio, "shopping list: milk, eggs");
        var cut = music.Path("cut.flac");
        // The start of a real flac is kept, so the file is still recognised as one and fails for
        // its missing end.
        File.WriteAllBytes(cut, File.ReadAllBytes(Encode(music, "flac"))[..3000]);
        var gone = music.Path("gone.ogg");
        // file, the one line on standard error
        foreach (var (file, line) in new[]
        {
            (silence, $"beatway: --song: {silence} cannot be ridden: no beat found"),
            (notAudio, $"beatway: --song: {notAudio} cannot be ridden: not an audio file"),
            (cut, $"beatway: --song: {cut} cannot be ridden: file is cut short"),
            (gone, $"beatway: --song: '{gone}' is neither a song number nor a file"),
        })
        {
            // A data folder for each case, so nothing kept from one can affect the next.
            var run = Ride(TempDir.Make(), file);
            Assert.True(run.ExitCode == 2, $"{file}: exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
            Assert.Equal("", run.Output);
            Assert.Equal(line, run.Errors.Trim());
        }
    }

    [Fact]
    public void A_ride_of_an_own_track_replays_headless_from_its_file_or_the_music_folder_and_is_refused_once_the_track_is_gone()
    {
        var dir = TempDir.Make();
        string folder = Path.Combine(dir, "music"), data = Path.Combine(dir, "data"), record = Path.Combine(dir, "ride.bwr");
        Directory.CreateDirectory(folder);
        string track = Path.Combine(folder, "Tandem Hearts.flac");
        // A copy, because the test moves and deletes the track while Encode may hand out the
        // encoded file again.
        File.Copy(Encode(new MusicFixtures(), "flac"), track);
        var ride = ProgramTests.Run(Dotnet.Host, [ProgramTests.DesktopDll, "--headless", "--autoplay", "--seed", "4", "--data-dir", data, "--song", track, "--record", record]);
        Assert.True(ride.ExitCode == 0, $"exit {ride.ExitCode}\n{ride.Output}\n{ride.Errors}");
        var best = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "best-track-*.bwr"));
        Assert.Equal(File.ReadAllBytes(record), File.ReadAllBytes(best));

        // Ridden again, its beats from the store: the same line, the file's name aside. Before, the file
        // given with --song was found only with --music naming its folder; now where it was ridden, or
        // moved into a folder of the player's music, by its content.
        string moved = Path.Combine(dir, "moved");
        Directory.CreateDirectory(moved);
        // The order matters: the first pass finds the track where it was ridden, the second moves
        // it away and so depends on --music.
        foreach (var music in new[] { (string?)null, moved })
        {
            if (music != null) File.Move(track, Path.Combine(moved, "renamed.flac"));
            var again = ProgramTests.Run(Dotnet.Host, [ProgramTests.DesktopDll, "--headless", "--replay", record, "--data-dir", data, .. music != null ? new[] { "--music", music } : []]);
            Assert.True(again.ExitCode == 0, $"exit {again.ExitCode}\n{again.Output}\n{again.Errors}");
            // A replay's line has no file field, so that field is cut from the ride's line before
            // the two are compared.
            Assert.Equal(ride.Output.Replace("\"file\":\"Tandem Hearts.flac\",", ""), again.Output);
        }

        File.Delete(Path.Combine(moved, "renamed.flac"));
        // This folder exists but is empty since the move, so both the recorded path and the search
        // in the music folder come to nothing.
        var gone = ProgramTests.Run(Dotnet.Host, [ProgramTests.DesktopDll, "--headless", "--replay", record, "--data-dir", data, "--music", folder]);
        Assert.Equal(1, gone.ExitCode);
        Assert.Equal("", gone.Output);
        Assert.Equal($"beatway: --replay: {record} cannot be replayed: it is a ride of \"Tandem Hearts\", which is not in your music any more: {track} is gone; give the folder it is in with --music",
            Assert.Single(gone.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));

        // Other music where the track was: refused, saying so.
        File.WriteAllBytes(track, [.. File.ReadAllBytes(record), 1]);
        var other = ProgramTests.Run(Dotnet.Host, [ProgramTests.DesktopDll, "--headless", "--replay", record, "--data-dir", data]);
        Assert.Equal(1, other.ExitCode);
        Assert.EndsWith($"{track} holds other music now; give the folder it is in with --music", other.Errors.Trim());
    }
}
