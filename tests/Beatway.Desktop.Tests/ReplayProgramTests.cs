/*
 * Follows rides from recording to replay through the real program. Three tests first record a
 * headless autoplay ride, then start the program again with --replay and check its output, errors,
 * picture or log; the fourth offers paths that hold no replay. The headless runs go through the
 * helper Beatway, the one with a window through WindowTests.Run. Inside the class that helper
 * hides the namespace of the same name, so the game's types are reached by the alias Beatway_.
 */
using Beatway_ = Beatway.Game;

namespace Beatway.Desktop.Tests;

/// <summary>Replays through the program: written with --record and kept in the data folder, ridden
/// headless with --replay, refused with one line when they cannot be ridden.</summary>
[Collection(WindowTests.Name)]
public class ReplayProgramTests
{
    private static ProgramTests.Result Beatway(params string[] args) => ProgramTests.Run(Dotnet.Host, [ProgramTests.DesktopDll, .. args]);

    [Fact]
    public void A_recorded_ride_replays_headless_to_the_same_line_and_is_kept_as_the_songs_best()
    {
        var dir = TempDir.Make();
        string data = Path.Combine(dir, "data"), file = Path.Combine(dir, "ride.bwr");
        var ride = Beatway("--headless", "--autoplay", "--song", "3", "--seed", "9", "--data-dir", data, "--record", file);
        Assert.True(ride.ExitCode == 0, $"exit {ride.ExitCode}\n{ride.Output}\n{ride.Errors}");

        var replays = Path.Combine(data, "replays");
        // The ride is kept under a name of its own as well as under the song's best, apart from
        // the file asked for with --record.
        Assert.Single(Directory.GetFiles(replays, "ride-*-song3.bwr"));
        Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(replays, "best-song3.bwr")));
        foreach (var replay in new[] { file, Path.Combine(replays, "best-song3.bwr") })
        {
            // A different data folder, and neither song nor seed: the replay has to get everything
            // it needs from the file.
            var again = Beatway("--headless", "--replay", replay, "--data-dir", Path.Combine(dir, "other"));
            Assert.True(again.ExitCode == 0, $"exit {again.ExitCode}\n{again.Output}\n{again.Errors}");
            Assert.Equal(ride.Output, again.Output);
        }
    }

    [Fact]
    public void A_replay_that_leaves_its_recorded_course_stops_there_with_one_line_and_exit_code_1()
    {
        var dir = TempDir.Make();
        string data = Path.Combine(dir, "data"), file = Path.Combine(dir, "ride.bwr");
        var ride = Beatway("--headless", "--autoplay", "--song", "2", "--seed", "5", "--data-dir", data, "--record", file);
        Assert.True(ride.ExitCode == 0, $"exit {ride.ExitCode}\n{ride.Output}\n{ride.Errors}");
        // As a build that rides the input otherwise would find it: the ride stands elsewhere at 0:10.
        var recording = Beatway_.ReplayFile.Read(File.ReadAllBytes(file));
        // Index 9 is the checkpoint that the message below reports as 0:10.
        var mark = recording.Checkpoints[9];
        recording.Checkpoints[9] = mark with { Score = mark.Score + 5 };
        // Written back through ToBytes, so the file is a well-formed replay and only its course is
        // wrong.
        File.WriteAllBytes(file, Beatway_.ReplayFile.ToBytes(recording));

        var run = Beatway("--headless", "--replay", file, "--data-dir", Path.Combine(dir, "other"));
        Assert.Equal(1, run.ExitCode);
        Assert.Equal("", run.Output);
        // The score ridden now comes first, the altered one second: if the mark was 100, it reads
        // 100 where the ride had 105.
        Assert.Equal($"beatway: --replay: {file} stopped: it left its recorded course at 0:10 (score {mark.Score} where the ride had {mark.Score + 5}): this build rode it differently",
            Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void A_replay_plays_in_the_window_and_draws_its_ride()
    {
        var dir = TempDir.Make();
        string file = Path.Combine(dir, "ride.bwr"), shot = Path.Combine(dir, "replay.png");
        var ride = Beatway("--headless", "--autoplay", "--song", "0", "--seed", "1", "--data-dir", Path.Combine(dir, "data"), "--record", file);
        Assert.True(ride.ExitCode == 0, $"exit {ride.ExitCode}\n{ride.Output}\n{ride.Errors}");
        // The data folder of the recording is used again, so the log read below also holds the
        // lines of the first run.
        var run = WindowTests.Run(["--data-dir", Path.Combine(dir, "data"), "--replay", file, "--frames", "90", "--screenshot", shot]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var png = Png.Read(shot);
        Assert.True(png.DistinctColours() > 50, $"only {png.DistinctColours()} colours: the picture is nearly blank");
        // The colours show only that something was drawn; this line shows that the program was
        // playing the replay.
        Assert.Contains(LogFile.Messages(Path.Combine(dir, "data", "beatway.log")), l => l.StartsWith("Replay of song 0: "));
    }

    [Fact]
    public void A_damaged_file_or_no_replay_at_all_is_refused_with_one_line_and_exit_code_1()
    {
        var dir = TempDir.Make();
        var notReplay = Path.Combine(dir, "notes.txt");
        File.WriteAllText(notReplay, "these are not the replays you are looking for");
        // Wrong content, no file, and a folder in place of a file: each has a message of its own.
        var cases = new (string File, string Says)[]
        {
            (notReplay, "it is not a Beatway replay"),
            (Path.Combine(dir, "missing.bwr"), "there is no such file"),
            (dir, "it is not a regular file"),
        };
        foreach (var (file, says) in cases)
        {
            var run = Beatway("--headless", "--replay", file, "--data-dir", Path.Combine(dir, "data"));
            // A replay that cannot be ridden exits with 1, whereas a wrong command line exits with
            // 2.
            Assert.Equal(1, run.ExitCode);
            Assert.Equal("", run.Output);
            // Dropping empty entries removes the one after the final newline, so Single asks for
            // exactly one line of text.
            var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal($"beatway: --replay: {file} cannot be replayed: {says}", line);
        }
    }
}
