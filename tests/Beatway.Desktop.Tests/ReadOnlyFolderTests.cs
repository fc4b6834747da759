/*
 * Checks that settings, log and analytics carry on when their folder takes no writes, and that
 * settings are saved once it does again. Missing tries whether such a folder can be made on this
 * machine, and the fact attribute turns its answer into a reason to skip. The test holds a
 * ReadOnly for the length of a using block and drives the three classes directly, without starting
 * the program. The settings service outlives the block, since the last part checks that it still
 * has the change it could not save.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Beatway.Engine;
using Beatway.Game;

namespace Beatway.Desktop.Tests;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class NeedsReadOnlyFolderFactAttribute : FactAttribute
{
    public NeedsReadOnlyFolderFactAttribute()
    {
        // A Skip text makes xUnit report the test as skipped with that reason; left null, the test
        // runs.
        if (ReadOnlyFolderTests.Missing() is string missing) Skip = "a read-only data folder cannot be made here: " + missing;
    }
}

/// <summary>A data folder that takes no writes (a read-only medium, a folder of another user), as the
/// settings, the log and the analytics meet it.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class ReadOnlyFolderTests
{
    /// <summary>
    /// The effective user id of this process; 0 is root.
    /// </summary>
    [DllImport("libc")]
    private static extern uint geteuid();

    /// <summary>Makes the folder and its files take no writes until disposed: by their modes, or, for root
    /// (whom modes do not stop), by the immutable flag (chattr, from e2fsprogs).</summary>
    private sealed class ReadOnly : IDisposable
    {
        private readonly string[] paths;
        private readonly bool root = geteuid() == 0;

        public ReadOnly(string dir)
        {
            // Only files present now are locked one by one, so a test has to create its files
            // before it makes this object.
            paths = [.. Directory.GetFiles(dir), dir];
            Apply(on: true);
            try
            {
                // The lock is tried out: this write has to fail, and the catch below takes that
                // failure as success. If it goes through, the lock is lifted and the test fails;
                // the exception of Assert.Fail does not match the filter.
                File.WriteAllText(Path.Combine(dir, "probe"), "");
                Apply(on: false);
                Assert.Fail($"{dir} could not be made read-only{(root ? " (chattr +i did not hold)" : "")}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }

        private void Apply(bool on)
        {
            // For an ordinary user the write bit is enough. Read and execute stay, so the folder
            // can still be entered and its files read.
            if (!root)
            {
                foreach (var p in paths)
                    File.SetUnixFileMode(p, on ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                return;
            }
            string? err = Chattr(on, paths);
            Assert.True(err == null, $"chattr (e2fsprogs) is needed to make a folder read-only for root: {err}");
        }

        public void Dispose() => Apply(on: false);
    }

    /// <summary>Sets or clears the immutable flag; null when it worked, else what went wrong.</summary>
    private static string? Chattr(bool on, string[] paths)
    {
        try
        {
            using var chattr = Process.Start(new ProcessStartInfo("chattr", [on ? "+i" : "-i", .. paths]) { RedirectStandardError = true })
                ?? throw new InvalidOperationException("chattr could not be started");
            // Read to the end before the wait, so chattr cannot block on a full pipe.
            string err = chattr.StandardError.ReadToEnd();
            chattr.WaitForExit();
            return chattr.ExitCode == 0 ? null : err.Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Thrown when the command cannot be started, for instance where it is not installed.
            // As text it becomes a skip reason instead of a crash.
            return "chattr could not be started (" + e.Message + ")";
        }
    }

    /// <summary>Why a folder cannot be made read-only here, or null: root needs the immutable flag, which a
    /// container without the right to set it or a file system without it refuses.</summary>
    internal static string? Missing()
    {
        // File modes do the work for other users, so no trial is needed.
        if (geteuid() != 0) return null;
        var dir = TempDir.Make();
        string? err = Chattr(on: true, [dir]);
        if (err != null) return "chattr +i is refused here: " + err;
        bool held;
        try
        {
            // An exit code of 0 from chattr is not enough; only a refused write shows that the
            // flag holds.
            File.WriteAllText(Path.Combine(dir, "probe"), "");
            held = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { held = true; }
        // Cleared whatever the outcome, as an immutable folder could not be deleted later.
        Chattr(on: false, [dir]);
        return held ? null : "chattr +i does not stop writes on this file system";
    }

    [NeedsReadOnlyFolderFact]
    public async Task The_game_reads_its_settings_goes_on_with_one_warning_a_file_and_saves_again_once_it_can()
    {
        var dir = TempDir.Make();
        string settingsPath = Path.Combine(dir, "settings.json"), logPath = Path.Combine(dir, "beatway.log");
        File.WriteAllText(settingsPath, """{ "audio.offset_ms": 25 }""");
        File.WriteAllText(logPath, "an earlier run\n");
        File.WriteAllText(Path.Combine(dir, "analytics.jsonl"), "");
        var console = new StringWriter();
        DesktopSettingsService service;
        using (new ReadOnly(dir))
        {
            var problems = new List<string>();
            var settings = DesktopSettings.Load(settingsPath, problems);
            Assert.Equal(25, settings.AudioOffsetMs);
            Assert.Empty(problems);
            // The file does not exist, so Load tries to write one. That fails with a single
            // problem, and the defaults are still returned.
            var defaults = DesktopSettings.Load(Path.Combine(dir, "missing.json"), problems);
            Assert.Equal(new DesktopSettings().ToJson(), defaults.ToJson());
            Assert.StartsWith("settings.json: could not be written (", Assert.Single(problems));

            // Both are declared inside the block, so they are disposed while the folder is still
            // locked.
            using var log = new HostLog(logPath, LogLevel.Info, console);
            using var analytics = new JsonLinesAnalytics(Path.Combine(dir, "analytics.jsonl"), log);
            service = new DesktopSettingsService(settings, settingsPath, log.Write);
            // Three rounds make each writer fail repeatedly, yet just three warnings may appear,
            // one for each file. The offset goes 40, 41, 42.
            for (int i = 0; i < 3; i++)
            {
                log.Write("Scene 1 ListSong loaded");
                analytics.LogEvent("button_click", "button_name", "btnPlayClick");
                Assert.Equal($"{40 + i}", service.Set(SettingNames.AudioOffset, 40 + i));
                // Waiting here ends one attempt to save before the next change. Written completes
                // without throwing even though the save failed.
                await service.Written.WaitAsync(TimeSpan.FromSeconds(10));
            }
            Assert.Equal(0, analytics.EventsWritten);
            Assert.Equal(42, service.Settings.AudioOffsetMs);
            var warnings = console.ToString().Trim().Split('\n');
            Assert.Equal(3, warnings.Length);
            Assert.StartsWith($"warning: the log file {logPath} cannot be written", warnings[0]);
            Assert.StartsWith("warning: Analytics: cannot write", warnings[1]);
            Assert.StartsWith("warning: settings.json could not be written", warnings[2]);
        }
        // On disk nothing has changed: the log has its one line and the offset is still 25, while
        // the service holds 42.
        Assert.Equal(["an earlier run"], File.ReadAllLines(logPath));
        Assert.Equal(25, DesktopSettings.Load(settingsPath, []).AudioOffsetMs);

        // Before, a change made while the folder took no writes was lost even when a later one was saved.
        service.Set(SettingNames.VisualOffset, 12);
        await service.Written.WaitAsync(TimeSpan.FromSeconds(10));
        var saved = DesktopSettings.Load(settingsPath, []);
        // Only the visual offset was set after the block, so the 42 can come only from the change
        // kept in memory.
        Assert.Equal((42, 12), (saved.AudioOffsetMs, saved.VisualOffsetMs));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(settingsPath)!, "*" + AtomicFile.TempMarker + "*"));
    }
}
