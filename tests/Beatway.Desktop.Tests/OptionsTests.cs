namespace Beatway.Desktop.Tests;

public class OptionsTests
{
    public static TheoryData<string[], Options> GoodLines => new()
    {
        { [], new Options() },
        { ["--headless", "--frames", "120"], new Options { Headless = true, Frames = 120 } },
        { ["--window", "720x1280", "--fullscreen"], new Options { Window = new WindowSize(720, 1280), Fullscreen = true } },
        { ["--window=540X960"], new Options { Window = new WindowSize(540, 960) } },
        { ["--seed", "-7", "--data-dir", "/tmp/bw data"], new Options { Seed = -7, DataDir = "/tmp/bw data" } },
        { ["--song=3", "--autoplay"], new Options { Song = 3, Autoplay = true } },
        { ["--screenshot", "out/shot.png", "--frames", "30"], new Options { Screenshot = "out/shot.png", Frames = 30 } },
        { ["--export-song", "2", "song.wav"], new Options { ExportSong = 2, ExportFile = "song.wav" } },
        { ["--song", "5", "--autoplay", "--sync-log", "out/sync.jsonl"], new Options { Song = 5, Autoplay = true, SyncLog = "out/sync.jsonl" } },
        { ["--soak", "500", "--seed", "3", "--data-dir", "d"], new Options { Soak = 500, Headless = true, Seed = 3, DataDir = "d" } },
        { ["--headless", "--soak=2", "--window", "720x1280"], new Options { Soak = 2, Headless = true, Window = new WindowSize(720, 1280) } },
        { ["--help"], new Options { Help = true } },
        { ["-h"], new Options { Help = true } },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_command_lines_give_their_options(string[] args, Options expected)
    {
        var (options, error) = CommandLine.Parse(args);
        Assert.Null(error);
        Assert.Equal(expected, options);
    }

    [Theory]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames ten", "--frames")]
    [InlineData("--seed 1.5", "--seed")]
    [InlineData("--seed 99999999999", "--seed")]
    [InlineData("--window 0x0", "--window")]
    [InlineData("--window 100000x100000", "--window")]
    [InlineData("--window 540", "--window")]
    [InlineData("--window -540x960", "--window")]
    [InlineData("--song -1", "--song")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--data-dir --fullscreen", "--data-dir")]
    [InlineData("--export-song 1", "--export-song")]
    [InlineData("--export-song x a.wav", "--export-song")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--headless --screenshot a.png", "--screenshot")]
    [InlineData("--sync-log", "--sync-log")]
    [InlineData("--headless --sync-log s.jsonl", "--sync-log")]
    [InlineData("--fullscreen=yes", "--fullscreen")]
    [InlineData("--soak 0", "--soak")]
    [InlineData("--soak 5 --song 1", "--soak")]
    [InlineData("--autoplay --soak 5", "--soak")]
    [InlineData("--soak 5 --frames 10", "--soak")]
    [InlineData("--colour red", "--colour")]
    [InlineData("stray", "stray")]
    public void A_wrong_option_or_value_is_one_line_naming_it(string line, string named)
    {
        var (options, error) = CommandLine.Parse(line.Split(' '));
        Assert.Null(options);
        Assert.NotNull(error);
        Assert.Contains(named, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void The_help_names_every_option()
    {
        foreach (var option in new[] { "--data-dir", "--window", "--fullscreen", "--seed", "--headless", "--frames",
                     "--screenshot", "--song", "--autoplay", "--soak", "--export-song", "--sync-log", "--help" })
            Assert.Contains(option, CommandLine.Usage);
    }
}
