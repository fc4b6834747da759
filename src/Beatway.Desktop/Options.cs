using System.Globalization;
using Beatway.Game;

namespace Beatway.Desktop;

/// <summary>A window size in pixels.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    // Smaller than this the UI cannot be read; larger than this no monitor shows it.
    public const int Min = 160;
    public const int Max = 16384;

    public override string ToString() => $"{Width}x{Height}";

    /// <summary>Reads "WxH" (e.g. "540x960") within <see cref="Min"/>..<see cref="Max"/> on each side.</summary>
    public static bool TryParse(string? text, out WindowSize size)
    {
        size = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().Split('x', 'X');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        if (w < Min || w > Max || h < Min || h > Max) return false;
        size = new WindowSize(w, h);
        return true;
    }
}

/// <summary>What the command line asked for.</summary>
public sealed record Options
{
    public string? DataDir { get; init; }
    public WindowSize? Window { get; init; }
    public bool Fullscreen { get; init; }
    public int? Seed { get; init; }

    /// <summary>No window and no audio device: frames are stepped at 60 per second as fast as possible.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames.</summary>
    public int? Frames { get; init; }

    /// <summary>Write a PNG of the last frame drawn here.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Start straight in a ride of this song.</summary>
    public int? Song { get; init; }

    /// <summary>A music file of the player's given with --song, as a full path.</summary>
    public string? SongFile { get; init; }

    /// <summary>Folders of the player's music given with --music, as full paths, in the order given.</summary>
    public IReadOnlyList<string> Music { get; init; } = NoFolders;

    // One shared empty list, so options without --music compare equal.
    private static readonly string[] NoFolders = [];

    /// <summary>A bot steers the ride.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Play this many rides headless as a random player, against an ad network that fails and
    /// closes early at random, then print one JSON line of what happened.</summary>
    public int? Soak { get; init; }

    /// <summary>Write this song as a WAV file and stop.</summary>
    /// <summary>Where to write the ride of this run as a replay (the first ride, when there are several).</summary>
    public string? Record { get; init; }

    /// <summary>A replay to watch (or, headless, to ride and report).</summary>
    public string? Replay { get; init; }

    public int? ExportSong { get; init; }
    public string? ExportFile { get; init; }

    /// <summary>Print the game's version and stop.</summary>
    public bool Version { get; init; }

    /// <summary>Write the game's icon at every size a desktop asks for into this folder and stop.</summary>
    public string? WriteIcons { get; init; }

    /// <summary>Find the beats of this music file, print one JSON line and stop.</summary>
    public string? Analyse { get; init; }

    /// <summary>With <see cref="Analyse"/>: write the beat times here, in seconds, one per line.</summary>
    public string? BeatsOut { get; init; }

    /// <summary>Write one JSON line per presented frame here: when it was shown and the song position it was
    /// laid from (needs a window).</summary>
    public string? SyncLog { get; init; }

    public bool Help { get; init; }
}

/// <summary>Parses the command line. Every option has a long form; values follow as the next argument or
/// after '=' ("--seed 7", "--seed=7").</summary>
public static class CommandLine
{
    public const string Usage =
        """
        usage: beatway [options]

          --data-dir DIR         keep settings, progress, logs and the song cache in DIR
                                 (default: $XDG_DATA_HOME/beatway, else ~/.local/share/beatway)
          --window WxH           window size in pixels, e.g. 540x960
          --fullscreen           start in fullscreen (F11 toggles)
          --seed N               seed of the game's random numbers
          --headless             no window and no sound: step frames at 60 per second as fast as possible
          --frames N             stop after N frames
          --screenshot FILE      write a PNG of the last frame (needs a window)
          --song N               start straight in a ride of song N
          --song FILE            start straight in a ride of a music file of yours (.wav .ogg .mp3 .flac)
          --music DIR            a folder of your music, looked through with all its subfolders
                                 (may be given more than once)
          --autoplay             a bot steers the ride
          --soak N               play N rides headless as a random player from the loading
                                 screen and print one JSON line of what happened (exit 1 when
                                 the game raised, stuck, quit or leaked scene objects)
          --record FILE          write the first ride of this run to FILE as a replay
          --replay FILE          watch a replay; with --headless ride it and print its JSON line
          --export-song N FILE   write song N as a WAV file and stop
          --write-icons DIR      write the game's icon into DIR and stop: PNGs of 16 to 512 px as an
                                 icon theme lays them out (hicolor/NxN/apps/beatway.png), and
                                 beatway.ico (Windows) and beatway.icns (macOS) of the same pictures
          --version              print the game's version
          --analyse FILE         find the beats of a music file (WAV, FLAC, OGG, MP3) and print one JSON line
                                 of its length, tempo, beat count, confidence and CPU time
          --beats-out FILE       with --analyse: write the beat times, in seconds, one per line
          --sync-log FILE        write one JSON line per frame shown: when it was shown (the
                                 monotonic clock), the song position it was laid from, the
                                 sound device's position and the output latency believed
          --help                 show this help
        """;

    /// <summary>The options, or the one-line error naming the option at fault.</summary>
    public static (Options? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            string? Value()
            {
                if (inline != null) return inline;
                // "--data-dir --fullscreen" lacks its value rather than naming a folder "--fullscreen".
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            string? error = null;

            // The option's value as a whole number of at least min; false (with the error set) otherwise.
            bool Number(int min, string expected, out int value)
            {
                var v = Value();
                if (TryInt(v, min, out value)) return true;
                error = Bad(name, v, expected);
                return false;
            }

            switch (name)
            {
                case "--help":
                case "-h":
                    o = o with { Help = true };
                    break;
                case "--version":
                    o = o with { Version = true };
                    break;
                case "--fullscreen":
                    o = o with { Fullscreen = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--autoplay":
                    o = o with { Autoplay = true };
                    break;
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) error = "--data-dir: expected a folder";
                    else o = o with { DataDir = v };
                    break;
                }
                case "--window":
                {
                    var v = Value();
                    if (!WindowSize.TryParse(v, out var size))
                        error = Bad("--window", v, $"WxH with sides from {WindowSize.Min} to {WindowSize.Max}, e.g. 540x960");
                    else o = o with { Window = size };
                    break;
                }
                case "--seed":
                    if (Number(int.MinValue, "a whole number", out int seed)) o = o with { Seed = seed };
                    break;
                case "--frames":
                    if (Number(1, "a number of frames (1 or more)", out int frames)) o = o with { Frames = frames };
                    break;
                case "--song":
                {
                    // A song number, or a music file; a file whose name is a number is the file.
                    var v = Value();
                    if (v != null && (File.Exists(v) || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)))
                    {
                        if (!File.Exists(v)) error = $"--song: '{v}' is neither a song number nor a file";
                        else if (!MusicLibrary.IsMusicFile(v)) error = $"--song: '{v}' is not a music file ({string.Join(' ', MusicLibrary.Extensions)})";
                        else o = o with { SongFile = Path.GetFullPath(v), Song = null };
                    }
                    else if (TryInt(v, 0, out int song)) o = o with { Song = song, SongFile = null };
                    else error = Bad(name, v, "a song number (0 or more) or a music file");
                    break;
                }
                case "--music":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) error = "--music: expected a folder";
                    else if (!Directory.Exists(v)) error = $"--music: '{v}' is not a folder";
                    else o = o with { Music = [.. o.Music, Path.TrimEndingDirectorySeparator(Path.GetFullPath(v))] };
                    break;
                }
                case "--soak":
                    if (Number(1, "a number of rides (1 or more)", out int rides)) o = o with { Soak = rides, Headless = true };
                    break;
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) error = "--screenshot: expected a file name";
                    else o = o with { Screenshot = v };
                    break;
                }
                case "--write-icons":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) error = "--write-icons: expected a folder";
                    else o = o with { WriteIcons = v };
                    break;
                }
                case "--sync-log":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) error = "--sync-log: expected a file name";
                    else o = o with { SyncLog = v };
                    break;
                }
                case "--record":
                case "--replay":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) error = $"{name}: expected a file name";
                    else if (name == "--record") o = o with { Record = v };
                    else o = o with { Replay = Path.GetFullPath(v) };
                    break;
                }
                case "--export-song":
                {
                    if (!Number(0, "a song number (0 or more)", out int n)) break;
                    if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]) || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        error = "--export-song: expected a song number and a file, e.g. --export-song 0 song.wav";
                    else o = o with { ExportSong = n, ExportFile = args[++i] };
                    break;
                }
                case "--analyse":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) error = "--analyse: expected a music file";
                    else o = o with { Analyse = v };
                    break;
                }
                case "--beats-out":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) error = "--beats-out: expected a file name";
                    else o = o with { BeatsOut = v };
                    break;
                }
                default:
                    error = arg.StartsWith('-') ? $"unknown option '{arg}' (see --help)" : $"unexpected argument '{arg}' (see --help)";
                    break;
            }
            if (error != null) return (null, error);
            if (inline != null && name is "--help" or "-h" or "--version" or "--fullscreen" or "--headless" or "--autoplay")
                return (null, $"{name}: takes no value");
        }

        if (o.Soak != null)
        {
            // The soak starts from the loading screen and plays by itself, headless.
            string? other = o.Song != null || o.SongFile != null ? "--song" : o.Autoplay ? "--autoplay" : o.Screenshot != null ? "--screenshot"
                : o.Frames != null ? "--frames" : o.ExportSong != null ? "--export-song" : o.Fullscreen ? "--fullscreen" : null;
            if (other != null) return (null, $"--soak: cannot go with {other}");
        }
        if (o.BeatsOut != null && o.Analyse == null) return (null, "--beats-out: goes with --analyse FILE");
        if (o.Analyse != null)
        {
            string? other = o.Song != null ? "--song" : o.Soak != null ? "--soak" : o.ExportSong != null ? "--export-song"
                : o.Screenshot != null ? "--screenshot" : o.Autoplay ? "--autoplay" : null;
            if (other != null) return (null, $"--analyse: cannot go with {other}");
        }
        if (o.Replay != null)
        {
            // A replay rides what it recorded, nothing else.
            string? other = o.Song != null || o.SongFile != null ? "--song" : o.Autoplay ? "--autoplay" : o.Soak != null ? "--soak"
                : o.Record != null ? "--record" : o.ExportSong != null ? "--export-song" : null;
            if (other != null) return (null, $"--replay: cannot go with {other}");
        }
        if (o.Screenshot != null && o.Headless) return (null, "--screenshot: needs a window, so it cannot go with --headless");
        if (o.SyncLog != null && o.Headless) return (null, "--sync-log: needs a window, so it cannot go with --headless");
        return (o, null);
    }

    private static string Bad(string option, string? value, string expected) =>
        value == null ? $"{option}: expected {expected}" : $"{option}: '{value}' is not {expected}";

    private static bool TryInt(string? text, int min, out int value)
    {
        value = 0;
        if (text == null) return false;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return false;
        return value >= min;
    }
}
