/*
 * Runs LibraryScanner over real temporary folder trees and checks which files become tracks, what
 * is logged and what is read again. A test builds its tree through ScanRun's helpers, calls Scan,
 * then compares Names and Warnings. Scan feeds the paths to the scanner, waits for its background
 * work to end and only then drains the results into the library. Hooks and files that a scan
 * should meet must be in place before that call. The trees rely on links, permissions, a named
 * pipe and bash, so most of the setup is Unix work.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Beatway.Game;

namespace Beatway.Desktop.Tests;

/// <summary>A fact that only means something for a user the file permissions apply to: root reads a
/// folder whatever its mode says, so there it is skipped and says why.</summary>
public sealed class NotAsRootFactAttribute : FactAttribute
{
    [DllImport("libc")]
    private static extern uint geteuid();

    /// <summary>
    /// The uid decides at construction whether Skip is set. The platform test comes first so that
    /// libc is not called outside Linux; there Skip stays null and the test runs.
    /// </summary>
    public NotAsRootFactAttribute()
    {
        if (OperatingSystem.IsLinux() && geteuid() == 0) Skip = "running as root, which reads a folder whatever its mode";
    }
}

/// <summary>A scan of a temporary tree, with what it logged and what reached the library.</summary>
internal sealed class ScanRun : IDisposable
{
    public readonly string Root = TempDir.Make();
    /// <summary>
    /// A concurrent queue, because the scanner may log from its own threads while it works.
    /// </summary>
    public readonly ConcurrentQueue<(LogLevel Level, string Line)> Log = new();
    public readonly LibraryScanner Scanner;
    public readonly MusicLibrary Library = new();

    /// <summary>
    /// The log callback uses the instance's Log, which a field initialiser may not do, so the
    /// scanner is made here, after the queue exists.
    /// </summary>
    public ScanRun() => Scanner = new LibraryScanner((l, s) => Log.Enqueue((l, s)), hashThreads: 2);

    /// <summary>
    /// Makes missing parent folders and returns the full path. Files with the same bytes end up as
    /// one track, so a test that expects several tracks must give each its own content instead of
    /// the default. System.IO.File is spelled out because this method hides the type's name.
    /// </summary>
    public string File(string relative, string content = "music")
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, content);
        return path;
    }

    public string Folder(string relative) => Directory.CreateDirectory(Path.Combine(Root, relative)).FullName;

    public void Link(string relative, string target) => System.IO.File.CreateSymbolicLink(Path.Combine(Root, relative), target);

    /// <summary>Scans the given paths (the root by default) to the end and moves the tracks into the library.</summary>
    public MusicLibrary Scan(params string[] paths)
    {
        // With no arguments the root is scanned. Calling Scan again keeps the same scanner and
        // library, which is what the rescan test depends on.
        foreach (var p in paths.Length == 0 ? [Root] : paths) Scanner.Add(p);
        // Waiting first matters: draining a scanner that is still busy would stop at the first
        // moment its queue is empty and lose later tracks.
        Assert.True(Scanner.WaitIdle(TimeSpan.FromSeconds(10)), "the scan did not finish");
        while (Scanner.TryTake(out var e)) Library.Put(e);
        return Library;
    }

    /// <summary>
    /// Ordinal order makes the result independent of which hash finished first, and puts capitals
    /// before small letters: "Deep/..." comes before "a.mp3".
    /// </summary>
    public string[] Names() => [.. Library.Tracks.Select(t => Path.GetRelativePath(Root, t.Path)).Order(StringComparer.Ordinal)];

    /// <summary>
    /// Leaves out lines below Warning, such as the summary with the track and folder counts.
    /// </summary>
    public string[] Warnings() => [.. Log.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Line)];

    public static void Sh(string script)
    {
        // The script is passed as one argument, so bash alone parses it and paths inside it need
        // their own quotes.
        using var p = Process.Start(new ProcessStartInfo("bash", ["-c", script]) { RedirectStandardError = true })!;
        // Read to the end before waiting: a script that filled the error pipe would otherwise
        // block while this process waited for it to exit.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{script}: {err}");
    }

    /// <summary>
    /// The scanner is stopped first so that it is not reading the tree while it is removed. The
    /// chmod gives back the access a test took away; without it rm could not empty a folder of mode
    /// 000.
    /// </summary>
    public void Dispose()
    {
        Scanner.Dispose();
        Sh($"chmod -R u+rwx '{Root}'; rm -rf '{Root}'");
    }
}

public class LibraryScannerTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Fact]
    public void Nested_folders_give_every_music_file_by_extension_and_nothing_else()
    {
        using var run = new ScanRun();
        run.File("a.mp3");
        run.File("Album/01 Intro.FLAC", "intro");
        run.File("Album/Disc 2/02_Outro.Ogg", "outro");
        run.File("Deep/er/and/deeper/still/x.wav", "x");
        run.File("cover.jpg");
        run.File("notes.txt");
        // A bare name without a dot has no extension, so it is not music.
        run.File("mp3");
        run.File("Album/.hidden.mp3", "hidden");
        run.Folder("empty");

        run.Scan();

        Assert.Equal(["Album/.hidden.mp3", "Album/01 Intro.FLAC", "Album/Disc 2/02_Outro.Ogg", "Deep/er/and/deeper/still/x.wav", "a.mp3"], run.Names());
        Assert.Empty(run.Warnings());
        var outro = run.Library.Tracks.Single(t => t.Path.EndsWith("02_Outro.Ogg"));
        Assert.Equal("02 Outro", outro.Title);
        Assert.Equal(TrackState.Pending, outro.State);
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData("outro"u8)), outro.Hash);
        Assert.Equal(5, outro.Size);
        // The nine folders are the root, Album, Disc 2, the five from Deep to still, and empty; so
        // the root and a folder without music count too.
        Assert.Contains(run.Log, l => l.Line.Contains("5 tracks") && l.Line.Contains("9 folders"));
    }

    [Fact]
    public void A_link_back_up_the_tree_is_one_log_line_and_the_music_is_found_once()
    {
        using var run = new ScanRun();
        run.File("Rock/song.mp3");
        run.Link("Rock/again", run.Root);         // back to the top: a loop
        run.Link("Rock/self", ".");               // to itself: a loop
        run.Link("jazz-link", Path.Combine(run.Root, "Rock")); // a second way into a folder: no loop
        run.Link("gone.mp3", Path.Combine(run.Root, "nowhere.mp3"));
        run.Link("ping", Path.Combine(run.Root, "pong"));
        run.Link("pong", Path.Combine(run.Root, "ping"));

        run.Scan();

        // The song can be reached through Rock and through jazz-link, yet gives one track.
        Assert.Single(run.Library.Tracks);
        var warnings = run.Warnings();
        Assert.Single(warnings, w => w.Contains("again") && w.Contains("leads back"));
        Assert.Single(warnings, w => w.Contains("self") && w.Contains("leads back"));
        Assert.Single(warnings, w => w.Contains("gone.mp3") && w.Contains("leads nowhere"));
        Assert.Equal(2, warnings.Count(w => w.Contains("loop")));
        // One line each for again, self, gone.mp3, ping and pong; jazz-link must add none.
        Assert.Equal(5, warnings.Length);
    }

    [NotAsRootFact]
    public void A_folder_without_read_permission_is_one_log_line_and_the_rest_is_found()
    {
        using var run = new ScanRun();
        run.File("open/a.mp3");
        run.File("closed/b.mp3");
        run.File("closed/inner/c.mp3");
        ScanRun.Sh($"chmod 000 '{Path.Combine(run.Root, "closed")}'");

        run.Scan();

        Assert.Equal(["open/a.mp3"], run.Names());
        // Just one line, although closed has a subfolder with music of its own: what lies below an
        // unreadable folder is not reported separately.
        Assert.Contains("closed", Assert.Single(run.Warnings()));
    }

    [Fact]
    public void A_folder_too_deep_to_be_opened_by_anyone_is_one_log_line_and_the_rest_is_found()
    {
        // Paths longer than the system's limit (4096 bytes) cannot be opened even by root.
        using var run = new ScanRun();
        run.File("near.mp3");
        string part = new('d', 200);
        // Each level adds 201 characters with its slash, so 25 levels give 5025, over the limit.
        // The shell makes them one relative step at a time, since the full path could not be
        // passed to a system call.
        ScanRun.Sh($"cd '{run.Root}' && for i in $(seq 1 25); do mkdir {part} && cd {part}; done && echo music > far.mp3");

        run.Scan();

        Assert.Equal(["near.mp3"], run.Names());
        Assert.True(run.Warnings().Length == 1, string.Join("\n", run.Log));
    }

    [Fact]
    public void Pipes_and_devices_are_never_opened_and_empty_files_are_not_playable()
    {
        using var run = new ScanRun();
        run.File("real.mp3");
        run.File("empty.wav", "");
        // C# has no octal literals, so the mode is parsed from base 8: 644 is read and write for
        // the owner, read for others. The call returns 0 on success.
        Assert.Equal(0, mkfifo(Path.Combine(run.Root, "pipe.mp3"), Convert.ToUInt32("644", 8)));
        run.Link("device.flac", "/dev/zero");

        // Opening the pipe would wait for a writer that never comes, and the device never ends: the scan
        // would never finish.
        run.Scan();

        Assert.Equal(["empty.wav", "real.mp3"], run.Names());
        var empty = run.Library.Tracks.Single(t => t.Path.EndsWith("empty.wav"));
        // An empty file is still listed, but as Failed with a reason and without a hash.
        Assert.Equal((TrackState.Failed, "empty file"), (empty.State, empty.Reason));
        Assert.Null(empty.Hash);
        Assert.Empty(run.Warnings());
    }

    [Fact]
    public void A_file_that_vanishes_between_the_listing_and_its_hash_is_skipped_with_one_line()
    {
        using var run = new ScanRun();
        run.File("stays.mp3");
        var goes = run.File("goes.mp3");
        // The hook runs after the file was listed and before it is read, so the deletion falls
        // exactly in that gap on every run.
        run.Scanner.BeforeHashing = path => { if (path == goes) File.Delete(path); };

        run.Scan();

        Assert.Equal(["stays.mp3"], run.Names());
        Assert.Single(run.Log, l => l.Line.Contains("goes.mp3") && l.Line.Contains("vanished"));
    }

    [Fact]
    public void A_moved_or_copied_file_keeps_its_identity_and_stays_one_track()
    {
        using var run = new ScanRun();
        var first = run.File("Old/track.mp3", "the same music");
        run.Scan();
        var hash = Assert.Single(run.Library.Tracks).Hash;

        Directory.CreateDirectory(Path.Combine(run.Root, "New"));
        File.Move(first, Path.Combine(run.Root, "New/renamed.ogg"));
        // A fresh scanner and library, so the equal hash can come only from the file's bytes and
        // not from anything remembered.
        var moved = new ScanRun();
        try
        {
            File.Copy(Path.Combine(run.Root, "New/renamed.ogg"), Path.Combine(moved.Root, "copy.mp3"));
            File.Copy(Path.Combine(run.Root, "New/renamed.ogg"), Path.Combine(moved.Root, "copy two.mp3"));
            // Three files with different names, extensions and folders hold the same bytes, and
            // together they make one track.
            moved.Scan(Path.Combine(run.Root, "New"), moved.Root);
            Assert.Equal(hash, Assert.Single(moved.Library.Tracks).Hash);
        }
        finally { moved.Dispose(); }
    }

    [Fact]
    public void A_second_scan_reads_only_files_whose_size_or_time_changed()
    {
        using var run = new ScanRun();
        // All contents here are four bytes long, so the size never changes and the time alone
        // decides whether a file is read again.
        var same = run.File("same.mp3", "aaaa");
        var edited = run.File("edited.mp3", "bbbb");
        run.Scan();
        string sameHash = run.Library.FindByPath(same)!.Hash!, editedHash = run.Library.FindByPath(edited)!.Hash!;

        // Same size and time: taken as unchanged without reading it (the new bytes go unseen).
        var time = File.GetLastWriteTimeUtc(same);
        File.WriteAllText(same, "cccc");
        File.SetLastWriteTimeUtc(same, time);
        File.WriteAllText(edited, "dddd");
        // Set by hand because two quick writes could get nearly the same time; five seconds makes
        // the difference certain.
        File.SetLastWriteTimeUtc(edited, time.AddSeconds(5));
        run.Scan();

        Assert.Equal(sameHash, run.Library.FindByPath(same)!.Hash);
        Assert.NotEqual(editedHash, run.Library.FindByPath(edited)!.Hash);
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData("dddd"u8)), run.Library.FindByPath(edited)!.Hash);
    }

    [Fact]
    public void A_single_file_or_a_wrong_path_can_be_given_as_well_as_a_folder()
    {
        using var run = new ScanRun();
        var song = run.File("one.mp3");
        var text = run.File("readme.txt");

        // The text file and the missing path give a warning each and do not keep the song from
        // being found.
        run.Scan(song, text, Path.Combine(run.Root, "missing"));

        Assert.Equal(["one.mp3"], run.Names());
        var warnings = run.Warnings();
        Assert.Equal(2, warnings.Length);
        Assert.Contains(warnings, w => w.Contains("readme.txt") && w.Contains("not a music file"));
        Assert.Contains(warnings, w => w.Contains("missing") && w.Contains("not found"));
    }

    [Fact]
    public void Disposing_stops_a_scan_in_the_middle()
    {
        var run = new ScanRun();
        for (int i = 0; i < 200; i++) run.File($"f{i / 20}/{i}.mp3");
        int hashed = 0;
        // Set before Add, as hashing may begin at once. The counter is interlocked because two
        // hash threads call the hook. At 5 ms a file, 200 files need about 500 ms, so 50 ms leaves
        // most of them undone.
        run.Scanner.BeforeHashing = _ =>
        {
            Interlocked.Increment(ref hashed);
            Thread.Sleep(5);
        };
        run.Scanner.Add(run.Root);
        Thread.Sleep(50);
        // Called here instead of through using, because stopping is the thing under test and the
        // count must be compared afterwards.
        run.Dispose();
        int atStop = Volatile.Read(ref hashed);
        // Long enough for about 40 more files if the two threads were still running.
        Thread.Sleep(100);
        Assert.True(atStop < 200, "the whole folder was hashed before the scan could be stopped");
        Assert.Equal(atStop, Volatile.Read(ref hashed)); // nothing hashed after it stopped
    }
}
