/*
 * Runs the live settings service against a real settings.json in a temporary directory. Each test
 * opens a service through one helper, changes values with Set, and awaits Written before looking
 * at the file, because saving goes on apart from the call that made the change. The file is then
 * loaded afresh, so the assertions compare what a next run would see with what the service holds.
 * Files that are damaged or cannot be replaced are covered as well, along with the service's use
 * as the engine's settings dictionary.
 */
using Beatway.Engine;
using Beatway.Game;

namespace Beatway.Desktop.Tests;

/// <summary>The settings as the game changes them while running, over settings.json.</summary>
public class SettingsServiceTests
{
    /// <summary>
    /// With null text no file is written here, and DesktopSettings.Load creates one with the
    /// defaults, which is why callers can read the path at once. Problems found while loading are
    /// dropped; the returned log holds only lines from the service itself.
    /// </summary>
    private static (DesktopSettingsService Service, string Path, List<string> Log) Open(string? text)
    {
        var path = System.IO.Path.Combine(TempDir.Make(), "settings.json");
        if (text != null) File.WriteAllText(path, text);
        var problems = new List<string>();
        var settings = DesktopSettings.Load(path, problems);
        var log = new List<string>();
        return (new DesktopSettingsService(settings, path, (_, line) => log.Add(line)), path, log);
    }

    [Fact]
    public async Task Changes_are_written_whole_kept_beside_unknown_entries_and_read_back_the_same()
    {
        var (service, path, log) = Open("""
            {
              "window": "720x1280",
              "colour": "red",
              "audio.music_volume": "loud",
              "future.feature": {"nested": [1, 2]}
            }
            """);
        var changed = new List<string>();
        service.Changed += changed.Add;

        Assert.Equal("0.4", service.Set(SettingNames.MusicVolume, 0.4f));
        Assert.Equal("true", service.Set(SettingNames.ReduceFlashing, true));
        Assert.Equal("-35", service.Set(SettingNames.VisualOffset, -35));
        Assert.Equal("144", service.Set(SettingNames.FrameCap, 144));
        Assert.Equal("1280x720", service.Set(SettingNames.Window, "1280x720"));
        Assert.Equal("""["/m","~/more music"]""", service.SetList(SettingNames.MusicFolders, ["/m", "~/more music"]));
        // The same value again is no change.
        service.Set(SettingNames.ReduceFlashing, true);
        // The time limit turns a write that never finishes into a failure instead of a hung run.
        await service.Written.WaitAsync(TimeSpan.FromSeconds(10));

        // Changed gives the setting's name once per real change, in the order of the calls; the
        // repeated ReduceFlashing adds no seventh entry.
        Assert.Equal([SettingNames.MusicVolume, SettingNames.ReduceFlashing, SettingNames.VisualOffset, SettingNames.FrameCap,
            SettingNames.Window, SettingNames.MusicFolders], changed);
        Assert.Empty(log);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*" + AtomicFile.TempMarker + "*"));
        string text = File.ReadAllText(path);
        Assert.Contains("\"colour\": \"red\"", text);
        Assert.Contains("\"nested\"", text);

        var problems = new List<string>();
        var reread = DesktopSettings.Load(path, problems);
        Assert.Equal(service.Settings.ToJson(), reread.ToJson());
        // Only the unknown entries are reported now: the damaged volume was replaced by a good one.
        Assert.All(problems, p => Assert.Contains("unknown entry", p));
    }

    /// <summary>
    /// The last column is what Set returns: the stored text, or null for a refusal. Numbers beyond
    /// a range move to its nearest end (7 becomes 1, -5000 becomes -1000), but a frame cap of 75 is
    /// refused, not rounded to a permitted one.
    /// </summary>
    [Theory]
    [InlineData("audio.music_volume", "7", "1")]
    [InlineData("audio.offset_ms", "-5000", "-1000")]
    [InlineData("ui_scale", "3", "1.25")]
    [InlineData("frame_cap", "75", null)]
    [InlineData("fullscreen", "yes", null)]
    [InlineData("window", "0x0", null)]
    [InlineData("no.such.setting", "1", null)]
    public async Task A_value_out_of_range_is_brought_in_and_one_that_is_no_value_changes_nothing(string name, string text, string? kept)
    {
        var (service, path, _) = Open(null);
        string before = File.ReadAllText(path);
        Assert.Equal(kept, service.Set(name, text));
        await service.Written.WaitAsync(TimeSpan.FromSeconds(10));
        if (kept == null) Assert.Equal(before, File.ReadAllText(path));
        else Assert.Equal(kept, DesktopSettings.Load(path, []).Get(name));
    }

    [Fact]
    public async Task A_file_damaged_while_the_game_runs_is_left_as_it_is_and_the_change_still_holds_this_run()
    {
        var (service, path, log) = Open(null);
        // The JSON breaks off after its first entry, so the service cannot merge its change into
        // it without losing what the player had.
        File.WriteAllText(path, "{ \"window\": \"540x960\", ");
        Assert.Equal("0.5", service.Set(SettingNames.EffectsVolume, 0.5f));
        await service.Written.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal("{ \"window\": \"540x960\", ", File.ReadAllText(path));
        // The fallback passed here is 1, so 0.5 can only come from the value held in memory.
        Assert.Equal(0.5f, service.GetFloat(SettingNames.EffectsVolume, 1f));
        Assert.Single(log);
        Assert.Contains("not readable as JSON", log[0]);
    }

    [Fact]
    public async Task A_change_a_failed_write_left_waiting_is_written_at_quitting_once_the_file_takes_writes_again()
    {
        // Before, a change whose write failed waited for the next change, and quitting first lost it.
        var (service, path, log) = Open(null);
        File.Delete(path);
        Directory.CreateDirectory(path); // held: nothing can be renamed over it
        service.Set(SettingNames.AudioOffset, 40);
        await service.Written.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Contains("could not be written", Assert.Single(log));
        Directory.Delete(path);

        service.Dispose();
        // The path was empty before Dispose, and loading a missing file yields the default offset,
        // so 40 shows that Dispose wrote the waiting change.
        Assert.Equal(40, DesktopSettings.Load(path, []).AudioOffsetMs);
        Assert.Single(log);
    }

    [Fact]
    public void Services_made_again_from_the_settings_dictionary_keep_the_live_settings()
    {
        var (service, _, _) = Open(null);
        // As a wrapper around the services (a recorder's tape, say) would make them.
        var copy = new EngineServices
        {
            Store = new MemoryStore(), Log = new MemoryLog(), Analytics = new MemoryAnalytics(), Ads = new NoAdNetwork(),
            Vibrator = new MemoryVibrator(), Date = new FixedDate(default), Browser = new MemoryBrowser(), Application = new MemoryApplication(),
            Settings = service,
        };
        // The service is passed as the plain settings dictionary, and must be recognised there and
        // not wrapped or copied, or later changes would miss the live settings.
        Assert.Same(service, copy.SettingsService);
        copy.SettingsService.Set(SettingNames.VisualOffset, 30);
        Assert.Equal("30", new Dictionary<string, string>(copy.Settings)[SettingNames.VisualOffset]);
        Assert.Equal(DesktopSettings.Names.Count(), copy.Settings.Count);
    }

    [Fact]
    public async Task Changes_faster_than_the_disk_are_all_written_and_the_last_value_wins()
    {
        var (service, path, _) = Open(null);
        for (int i = 0; i <= 100; i++) service.Set(SettingNames.AudioOffset, i);
        await service.Written.WaitAsync(TimeSpan.FromSeconds(10));
        // Nothing here asks for one write per change, only that the file ends on the last value.
        Assert.Equal(100, DesktopSettings.Load(path, []).AudioOffsetMs);
    }
}
