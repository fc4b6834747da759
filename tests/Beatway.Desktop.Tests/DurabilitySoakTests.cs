using System.Text.Json;

namespace Beatway.Desktop.Tests;

/// <summary>The program's soak on a fresh data folder, as it is run from the command line.</summary>
public class DurabilitySoakTests
{
    [Fact]
    public void A_soak_plays_its_rides_through_the_real_folder_and_prints_one_clean_json_line()
    {
        var dir = TempDir.Make();
        var run = ProgramTests.Run(Dotnet.Host, [ProgramTests.DesktopDll, "--soak", "2", "--seed", "7", "--data-dir", dir]);

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        Assert.Equal("", run.Errors);
        var line = Assert.Single(run.Output.TrimEnd('\n').Split('\n'));
        var r = JsonDocument.Parse(line).RootElement;
        int Value(string name) => r.GetProperty(name).GetInt32();
        Assert.Equal((2, 2, 0, 0, 0), (Value("soak"), Value("rides"), Value("exceptions"), Value("stuck"), Value("quits")));
        Assert.Equal(Value("objects_first_load"), Value("objects_last_load"));
        Assert.True(r.GetProperty("memory_end_mb").GetDouble() > 0);

        var log = LogFile.Messages(Path.Combine(dir, "beatway.log"));
        Assert.Contains("Soak of 2 rides ended after 2 rides and " + Value("frames") + " frames", log);
        Assert.Equal("Beatway closed", log[^1]);
        // The rides were saved in the folder's own store: the first run's free songs, and best scores.
        using var store = SqliteStore.Open(Path.Combine(dir, "progress.db"), new HostLog(null, LogLevel.Error, null));
        Assert.Equal(1, store.GetInt("firtRunapp"));
        Assert.Contains(Enumerable.Range(0, 8), i => store.GetInt("higscore" + i) > 0);
    }
}
