/*
 * Runs the built program as a separate process and judges it from outside, by its exit code, its
 * two output streams and the files it leaves. Tests that need files get a folder from TempDir,
 * start the program through Run, or through WindowTests.Run for a window, and look at the results
 * once the process has ended. The icon tests share WriteIcons and AssertIcon and read the pictures
 * with Png. DesktopDll, Result and Run also serve the other test classes that start the program.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Beatway.Desktop.Tests;

/// <summary>The real program, started as a player would start it.</summary>
[Collection(WindowTests.Name)]
public class ProgramTests
{
    [Fact]
    public void The_window_opens_draws_a_ride_and_writes_a_screenshot()
    {
        var dir = TempDir.Make();
        var shot = Path.Combine(dir, "shots", "ride.png");
        // The test creates neither the shots nor the data folder, so the program has to make both.
        var run = WindowTests.Run(["--data-dir", Path.Combine(dir, "data"), "--window", "540x960", "--song", "0", "--frames", "20", "--screenshot", shot, "--seed", "1"]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Equal("", run.Output);

        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 50, $"only {png.DistinctColours()} colours: the picture is nearly blank");
        Assert.True(File.Exists(Path.Combine(dir, "data", "settings.json")));
        Assert.True(File.Exists(Path.Combine(dir, "data", "progress.db")));
    }

    [Fact]
    public void Autoplay_without_a_song_rides_the_first_runs_song_through_the_loading_screen()
    {
        // Before, the ride probe read the selected song outside the engine's frame and the program died on it.
        var dir = TempDir.Make();
        var run = Run(Dotnet.Host, [DesktopDll, "--headless", "--autoplay", "--seed", "3", "--data-dir", dir]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.StartsWith("{\"song\":0,", run.Output);
        Assert.Contains("\"won\":true", run.Output);
    }

    [Fact]
    public void Headless_runs_its_frames_and_leaves_a_clean_data_folder()
    {
        var dir = TempDir.Make();
        var run = Run(Dotnet.Host, [DesktopDll, "--headless", "--frames", "300", "--data-dir", dir]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        // Joined so that one check covers both streams: a plain headless run prints nothing at
        // all.
        Assert.Equal("", run.Output + run.Errors);
        var log = LogFile.Messages(Path.Combine(dir, "beatway.log"));
        Assert.Contains(log, l => l.StartsWith("Headless run ended after 300 frames"));
        // The closing message must be the very last one, so nothing may be logged after it.
        Assert.Equal("Beatway closed", log[^1]);
        // Closed cleanly: the journal was folded back into the store.
        Assert.False(File.Exists(Path.Combine(dir, "progress.db-wal")) && new FileInfo(Path.Combine(dir, "progress.db-wal")).Length > 0);
    }

    [Fact]
    public void A_song_exports_as_a_wav_file_and_fills_the_song_cache()
    {
        var dir = TempDir.Make();
        var wav = Path.Combine(dir, "out", "song0.wav");
        var run = Run(Dotnet.Host, [DesktopDll, "--data-dir", Path.Combine(dir, "data"), "--export-song", "0", wav]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // The wav header takes 44 bytes, and its last four, from 40 on, give the length of the
        // samples that follow.
        Assert.Equal(bytes.Length - 44, BitConverter.ToInt32(bytes, 40));
        // 44100 two-byte samples a second for 30 s come to 2,646,000 bytes.
        Assert.True(bytes.Length > 44 + 44100 * 2 * 30, "a song lasts more than half a minute");
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(dir, "data", "cache")));
    }

    [Fact]
    public void The_version_prints_alone_and_exits_0()
    {
        var run = Run(Dotnet.Host, [DesktopDll, "--version"]);
        Assert.Equal(0, run.ExitCode);
        // The line end is compared exactly, as a bare newline.
        Assert.Equal($"beatway {Beatway.Game.GameInfo.Version}\n", run.Output);
        Assert.Equal("", run.Errors);
    }

    [Fact]
    public void The_icons_are_written_at_every_size_as_the_game_paints_them()
    {
        var dir = WriteIcons();
        foreach (int size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
            AssertIcon(Png.Read(Path.Combine(dir, "hicolor", $"{size}x{size}", "apps", "beatway.png")), size);
    }

    [Fact]
    public void The_Windows_icon_file_holds_the_painted_pictures_from_16_to_256_px()
    {
        var dir = WriteIcons();
        var ico = File.ReadAllBytes(Path.Combine(dir, "beatway.ico"));
        // An ico file starts with a zero, then 1 for icons, then the number of pictures, each as
        // two little-endian bytes.
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        // Where the first picture must start: after the 6-byte header and 16 bytes for each entry,
        // which is 118 for seven pictures. The loop moves it on by each length, so a gap or an
        // overlap between pictures fails.
        int end = 6 + 16 * count;
        for (int i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // The format has one byte for the size: 0 stands for 256.
            int size = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(entry[0], entry[1]);
            // One colour plane and 32 bits a pixel.
            Assert.Equal((1, 32), (BinaryPrimitives.ReadUInt16LittleEndian(entry[4..]), BinaryPrimitives.ReadUInt16LittleEndian(entry[6..])));
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(end, offset);
            end += length;
            var picture = ico.AsSpan(offset, length).ToArray();
            AssertIcon(Png.Decode(picture), size);
            // The same file as the PNG of that size: one painting for every desktop.
            Assert.Equal(File.ReadAllBytes(Path.Combine(dir, "hicolor", $"{size}x{size}", "apps", "beatway.png")), picture);
            sizes.Add(size);
        }
        // Nothing may follow the last picture.
        Assert.Equal(ico.Length, end);
        Assert.Equal([16, 24, 32, 48, 64, 128, 256], sizes);
    }

    [Fact]
    public void The_macOS_icon_file_holds_the_painted_pictures_up_to_1024_px()
    {
        var dir = WriteIcons();
        var icns = File.ReadAllBytes(Path.Combine(dir, "beatway.icns"));
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        // Numbers are big-endian here, unlike in the ico file, and this length covers the whole
        // file with its 8-byte header.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var found = new List<(string, int)>();
        for (int at = 8; at < icns.Length;)
        {
            string type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // A chunk's length includes its own 8 bytes of type and length, so 9 is the least that
            // holds a picture. The upper bound keeps the slice below inside the file.
            Assert.InRange(length, 9, icns.Length - at);
            var picture = Png.Decode(icns.AsSpan(at + 8, length - 8).ToArray());
            // Passing the picture's own width checks only that it is square and painted as an
            // icon; the list at the end checks which size goes with which type.
            AssertIcon(picture, picture.Width);
            found.Add((type, picture.Width));
            at += length;
        }
        // Each type stands for one size (ic11 and ic12 are 16 and 32 points at double density).
        Assert.Equal([("icp4", 16), ("icp5", 32), ("ic11", 32), ("ic12", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)], found);
    }

    /// <summary>
    /// Has the program write its icons into a new folder and returns that folder, which then holds
    /// the hicolor tree, beatway.ico and beatway.icns.
    /// </summary>
    private static string WriteIcons()
    {
        var dir = TempDir.Make();
        var run = Run(Dotnet.Host, [DesktopDll, "--write-icons", dir]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Equal("", run.Errors);
        return dir;
    }

    private static void AssertIcon(Png.Picture png, int size)
    {
        // Four channels are asserted first because the alpha offsets below count on them.
        Assert.Equal((size, size, 4), (png.Width, png.Height, png.Channels));
        // A rounded tile: clear in the corners, solid in the middle, and a picture rather than a blot.
        Assert.Equal(0, png.Pixels[3]);
        // Alpha is a pixel's fourth byte. At 16 px the middle pixel is (8, 8), with its alpha at
        // (8 * 16 + 8) * 4 + 3 = 547.
        Assert.Equal(255, png.Pixels[((size / 2) * size + size / 2) * 4 + 3]);
        // The bound grows with the picture: 16 px needs at least 17 colours, 1024 px at least
        // 1025.
        Assert.True(png.DistinctColours() > size, $"{size} px: only {png.DistinctColours()} colours");
    }

    [Theory]
    [InlineData("--frames", "nine")]
    [InlineData("--no-such-option")]
    public void A_wrong_command_line_exits_with_2_and_one_line(params string[] args)
    {
        var run = Run(Dotnet.Host, [DesktopDll, .. args]);
        Assert.Equal(2, run.ExitCode);
        Assert.Equal("", run.Output);
        var line = Assert.Single(run.Errors.Trim().Split('\n'));
        Assert.StartsWith("beatway: ", line);
        // The message has to name the option, even where its value is what is wrong, as with
        // "nine".
        Assert.Contains(args[0], line);
    }

    /// <summary>
    /// The path of the assembly that declares Program. It is a dll, so it goes to the dotnet host
    /// as its first argument.
    /// </summary>
    internal static string DesktopDll => typeof(Program).Assembly.Location;

    /// <summary>
    /// Both texts are kept as they came, line ends included, so callers trim or split them as
    /// needed.
    /// </summary>
    internal sealed record Result(int ExitCode, string Output, string Errors);

    internal static Result Run(string file, string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(file, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // These are added to the inherited environment and replace variables of the same name.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        using var p = Process.Start(info)!;
        // Both streams are read from the start, before the wait. A process that fills a pipe
        // nobody reads would block on its write and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // The first window run on a machine builds font and shader caches: be generous.
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // The whole tree, so that processes started by the program do not outlive the test.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish in 3 minutes");
        }
        p.WaitForExit();
        // Result blocks until each stream has reached its end, so output written just before the
        // exit is included.
        return new Result(p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// Returns the first match in the order of PATH, or null. The name is taken as it stands, with
    /// no extension tried.
    /// </summary>
    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty entry, which an unset PATH also gives, would make the candidate a bare name
            // and so search the current folder.
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
