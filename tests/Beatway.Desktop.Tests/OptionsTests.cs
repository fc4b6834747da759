/*
 * Checks how CommandLine.Parse turns arguments into Options, or into a one-line error, and that
 * the usage text names the options. Parse returns a pair: a good line gives options and a null
 * error, a bad one null options and a message. Tables of lines cover most rules; paths that must
 * exist are made in a temporary folder first, because Parse looks at the disk for --music and
 * --song.
 */
namespace Beatway.Desktop.Tests;

public class OptionsTests
{
    /// <summary>
    /// A row sets only what its line changes; the rest stays at the defaults of new Options().
    /// Values may follow a space or an equals sign, the X in a size may be a capital, and a seed
    /// may be negative. Note that --soak turns Headless on by itself.
    /// </summary>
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
        { ["--analyse", "music.wav", "--beats-out", "beats.txt"], new Options { Analyse = "music.wav", BeatsOut = "beats.txt" } },
        { ["--help"], new Options { Help = true } },
        { ["-h"], new Options { Help = true } },
        { ["--version"], new Options { Version = true } },
        { ["--write-icons", "out/icons"], new Options { WriteIcons = "out/icons" } },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_command_lines_give_their_options(string[] args, Options expected)
    {
        var (options, error) = CommandLine.Parse(args);
        Assert.Null(error);
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// The second text must appear in the error. The rows cover missing, malformed and out-of-range
    /// values, flags given a value, unknown names and options that exclude or need each other:
    /// --beats-out needs --analyse, and --soak refuses --song, --autoplay and --frames. 99999999999
    /// is beyond a 32-bit integer, whose maximum is 2147483647. In "--data-dir --fullscreen" the
    /// second option is not taken as the folder, although "--seed -7" is accepted.
    /// </summary>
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
    [InlineData("--analyse", "--analyse")]
    [InlineData("--beats-out b.txt", "--beats-out")]
    [InlineData("--analyse a.wav --song 1", "--analyse")]
    [InlineData("--headless --screenshot a.png", "--screenshot")]
    [InlineData("--sync-log", "--sync-log")]
    [InlineData("--headless --sync-log s.jsonl", "--sync-log")]
    [InlineData("--fullscreen=yes", "--fullscreen")]
    [InlineData("--version=2", "--version")]
    [InlineData("--write-icons", "--write-icons")]
    [InlineData("--soak 0", "--soak")]
    [InlineData("--soak 5 --song 1", "--soak")]
    [InlineData("--autoplay --soak 5", "--soak")]
    [InlineData("--soak 5 --frames 10", "--soak")]
    [InlineData("--colour red", "--colour")]
    [InlineData("stray", "stray")]
    public void A_wrong_option_or_value_is_one_line_naming_it(string line, string named)
    {
        // Split at spaces, so no argument in these rows can contain one.
        var (options, error) = CommandLine.Parse(line.Split(' '));
        Assert.Null(options);
        Assert.NotNull(error);
        Assert.Contains(named, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void Music_folders_add_up_and_song_takes_a_number_or_a_music_file()
    {
        var dir = TempDir.Make();
        var a = Directory.CreateDirectory(Path.Combine(dir, "a")).FullName;
        var b = Directory.CreateDirectory(Path.Combine(dir, "b b")).FullName;
        var song = Path.Combine(dir, "My Song.MP3");
        // The bytes are not real audio: parsing accepts the file by its extension, here in
        // capitals, and does not decode it.
        File.WriteAllText(song, "music");
        // A file named like a number is the file: the player typed its name.
        var numbered = Path.Combine(dir, "7.ogg");
        File.WriteAllText(numbered, "music");

        // Passed as an array because two of the paths contain spaces. Both forms of --music add to
        // one list, in order, and the trailing slash is dropped.
        var (options, error) = CommandLine.Parse(["--music", a, $"--music={b}/", "--song", song, "--autoplay"]);
        Assert.Null(error);
        Assert.Equal([a, b], options!.Music);
        Assert.Equal(song, options.SongFile);
        Assert.Null(options.Song);

        Assert.Equal(numbered, CommandLine.Parse(["--song", numbered]).Options!.SongFile);
        (options, _) = CommandLine.Parse(["--song", song, "--song", "2"]);
        // The last --song wins and clears the other kind: after a file and then 2, Song is 2 and
        // SongFile is null.
        Assert.Equal((2, (string?)null), (options!.Song, options.SongFile));
        // Without --music the list is empty, not null.
        Assert.Empty(CommandLine.Parse([]).Options!.Music);

        var notes = Path.Combine(dir, "notes.txt");
        File.WriteAllText(notes, "words");
        Assert.Contains("not a music file", CommandLine.Parse(["--song", notes]).Error);
    }

    /// <summary>
    /// The rows with paths depend on those paths not existing on the machine.
    /// </summary>
    [Theory]
    [InlineData("--music", "--music")]
    [InlineData("--music /no/such/folder", "'/no/such/folder' is not a folder")]
    [InlineData("--song /no/such/song.mp3", "neither a song number nor a file")]
    [InlineData("--song", "--song")]
    public void A_wrong_music_folder_or_song_file_is_one_line_naming_it(string line, string named)
    {
        var (options, error) = CommandLine.Parse(line.Split(' '));
        Assert.Null(options);
        Assert.Contains(named, error);
    }

    [Fact]
    public void A_soak_does_not_take_a_song_file()
    {
        // The file exists and has a music extension, so the error must come from combining it with
        // --soak and not from a bad path.
        var song = Path.Combine(TempDir.Make(), "a.flac");
        File.WriteAllText(song, "music");
        Assert.Contains("--song", CommandLine.Parse(["--soak", "3", "--song", song]).Error);
    }

    [Fact]
    public void The_help_names_every_option()
    {
        // The list is kept by hand: a new option is checked only once it is added here.
        foreach (var option in new[] { "--data-dir", "--window", "--fullscreen", "--seed", "--headless", "--frames",
                     "--screenshot", "--song", "--music", "--autoplay", "--soak", "--export-song", "--analyse", "--beats-out", "--sync-log", "--write-icons", "--version", "--help" })
            Assert.Contains(option, CommandLine.Usage);
    }
}
