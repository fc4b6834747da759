/*
 * Checks how settings.json text becomes a DesktopSettings and goes back to text. Parse takes the
 * text and Load a path, and both add readable lines to a problems list supplied by the caller
 * instead of throwing on bad content. An unusable entry costs only itself, while a file that is
 * unusable as a whole gives the defaults. The tests compare settings through ToDictionary or
 * ToJson, and the last one follows the controls into the engine's input.
 */
using Beatway.Engine;

namespace Beatway.Desktop.Tests;

public class SettingsTests
{
    /// <summary>
    /// Two outcomes are mixed here. A number outside its range moves to the nearest end, as with
    /// offset 99999 to 1000 or dead zone 2 to 0.9; a wrong type or unknown word gives the default.
    /// For music volume both end at 1, from 5 by the range and from "loud" by the default. Types
    /// are strict: the text "144" is refused although the number 144 is a valid frame cap, and 12.5
    /// is not rounded to a whole offset.
    /// </summary>
    [Theory]
    [InlineData("""{"window": "0x0"}""", "window", "540x960")]
    [InlineData("""{"window": "100000x100000"}""", "window", "540x960")]
    [InlineData("""{"window": 540}""", "window", "540x960")]
    [InlineData("""{"fullscreen": "yes"}""", "fullscreen", "false")]
    [InlineData("""{"audio.music_volume": 5}""", "audio.music_volume", "1")]
    [InlineData("""{"audio.effects_volume": -2}""", "audio.effects_volume", "0")]
    [InlineData("""{"audio.music_volume": "loud"}""", "audio.music_volume", "1")]
    [InlineData("""{"audio.offset_ms": 12.5}""", "audio.offset_ms", "0")]
    [InlineData("""{"audio.offset_ms": 99999}""", "audio.offset_ms", "1000")]
    [InlineData("""{"ads.local.fill_rate": 3}""", "ads.local.fill_rate", "1")]
    [InlineData("""{"ads.local.load_delay_seconds": null}""", "ads.local.load_delay_seconds", "1")]
    [InlineData("""{"log_level": "verbose"}""", "log_level", "info")]
    [InlineData("""{"privacy_policy_url": "ftp://example.com/p"}""", "privacy_policy_url", DesktopSettings.DefaultPrivacyPolicyUrl)]
    [InlineData("""{"privacy_policy_url": "javascript:alert(1)"}""", "privacy_policy_url", DesktopSettings.DefaultPrivacyPolicyUrl)]
    [InlineData("""{"privacy_policy_url": "file:///etc/passwd"}""", "privacy_policy_url", DesktopSettings.DefaultPrivacyPolicyUrl)]
    [InlineData("""{"ads.app_id.android": ""}""", "ads.app_id.android", Beatway.Game.AdSettings.TestAppIdAndroid)]
    [InlineData("""{"ads.rewarded.ios": "two words"}""", "ads.rewarded.ios", Beatway.Game.AdSettings.TestRewardedIos)]
    [InlineData("""{"show_fps": [true]}""", "show_fps", "false")]
    [InlineData("""{"frame_cap": 75}""", "frame_cap", "60")]
    [InlineData("""{"frame_cap": "144"}""", "frame_cap", "60")]
    [InlineData("""{"keys.pause": ["Hyper"]}""", "keys.pause", """["P"]""")]
    [InlineData("""{"keys.back": []}""", "keys.back", """["Escape"]""")]
    [InlineData("""{"keys.steer_left": "Left"}""", "keys.steer_left", """["Left","A"]""")]
    [InlineData("""{"controls.lane_snap": "yes"}""", "controls.lane_snap", "false")]
    [InlineData("""{"gamepad.dead_zone": 2}""", "gamepad.dead_zone", "0.9")]
    public void A_bad_entry_is_reported_once_and_falls_back(string json, string key, string expected)
    {
        var problems = new List<string>();
        var settings = DesktopSettings.Parse(json, problems);
        // The dictionary holds every setting as text, lists of keys as compact JSON, so one string
        // column can serve all types.
        Assert.Equal(expected, settings.ToDictionary()[key]);
        var line = Assert.Single(problems);
        Assert.StartsWith($"settings.json: {key}: ", line);
    }

    [Theory]
    [InlineData("{{{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_file_that_is_not_an_object_gives_the_defaults_with_one_line(string json)
    {
        var problems = new List<string>();
        var settings = DesktopSettings.Parse(json, problems);
        Assert.Equal(new DesktopSettings().ToJson(), settings.ToJson());
        Assert.Single(problems);
    }

    [Fact]
    public void Good_entries_beside_bad_ones_and_unknown_keys_still_count()
    {
        var problems = new List<string>();
        // The comment and the trailing comma are deliberate: strict JSON forbids both, yet neither
        // may be reported or cost the entries around it.
        var settings = DesktopSettings.Parse("""
            {
              // players edit this file by hand
              "window": "720x1280",
              "audio.music_volume": 0.25,
              "vsync": false,
              "colour": "red",
              "audio.effects_volume": 7,
              "privacy_policy_url": "https://beatway.example/privacy",
            }
            """, problems);
        Assert.Equal(new WindowSize(720, 1280), settings.Window);
        Assert.Equal(0.25f, settings.MusicVolume);
        Assert.False(settings.Vsync);
        Assert.Equal(1f, settings.EffectsVolume);
        Assert.Equal("https://beatway.example/privacy", settings.PrivacyPolicyUrl);
        // One line is for the unknown colour and one for the effects volume of 7, which was
        // brought down to 1.
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.Contains("'colour'"));
        Assert.Contains(problems, p => p.StartsWith("settings.json: audio.effects_volume: "));
    }

    [Fact]
    public void A_missing_file_is_written_with_the_defaults_and_reads_back_clean()
    {
        var dir = TempDir.Make();
        var path = Path.Combine(dir, "settings.json");
        var problems = new List<string>();
        DesktopSettings.Load(path, problems);
        Assert.True(File.Exists(path));
        // The same list goes through both loads, so the check below covers the creation of the
        // file as well as its rereading.
        var again = DesktopSettings.Load(path, problems);
        Assert.Empty(problems);
        Assert.Equal(new DesktopSettings().ToJson(), again.ToJson());
        Assert.Equal(DesktopSettings.Names.Count(), again.ToDictionary().Count);
    }

    [Fact]
    public void Millions_of_unknown_or_repeated_entries_and_a_huge_number_make_a_handful_of_short_lines()
    {
        // Before, each unknown entry was a line (2 million entries: 113 MB of log) and a value was quoted whole.
        var json = new System.Text.StringBuilder("{");
        // Each turn adds a new unknown name and repeats window with a bad value, giving 30,000 of
        // each to report.
        for (int i = 0; i < 30_000; i++) json.Append($"\"k{i}\": 1, \"window\": \"0x0\", ");
        // A number of 200,000 digits fits no integer, so the offset falls back to 0 and is not
        // brought to the upper end of 1000.
        json.Append("\"audio.offset_ms\": ").Append('9', 200_000).Append('}');
        var problems = new List<string>();
        var settings = DesktopSettings.Parse(json.ToString(), problems);
        Assert.Equal("0", settings.ToDictionary()["audio.offset_ms"]);
        Assert.InRange(problems.Count, 1, 8);
        Assert.All(problems, p => Assert.InRange(p.Length, 1, 400));
        // Three unknown entries get lines of their own and the rest are counted: 30,000 - 3 =
        // 29,997.
        Assert.Contains("settings.json: and 29,997 more unknown entries ignored", problems);
        Assert.Single(problems, p => p.StartsWith("settings.json: window: "));
    }

    [Fact]
    public void A_settings_file_far_too_large_is_moved_aside_and_the_defaults_written()
    {
        var path = Path.Combine(TempDir.Make(), "settings.json");
        // The text is valid JSON with a usable window, padded by 2 MiB of spaces, so only its size
        // can be the reason it is rejected. Getting 540x960 below shows that its window was not
        // taken.
        File.WriteAllText(path, "{\"window\": \"720x1280\", \"pad\": \"" + new string(' ', 2 * 1024 * 1024) + "\"}");
        var problems = new List<string>();
        var settings = DesktopSettings.Load(path, problems);
        Assert.Equal("540x960", settings.ToDictionary()["window"]);
        var line = Assert.Single(problems);
        Assert.StartsWith("settings.json: the file is ", line);
        // The player's oversized file survives under a new name, leaving the path free for the
        // defaults.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "settings.json.damaged-*"));
        Assert.Equal(new DesktopSettings().ToJson(), File.ReadAllText(path));
    }

    [Fact]
    public void The_controls_read_from_the_file_reach_the_engines_input_and_write_back_as_they_were()
    {
        var problems = new List<string>();
        var settings = DesktopSettings.Parse("""
            { "keys.steer_left": ["J", "Left"], "keys.restart": ["F5"], "controls.lane_snap": true, "gamepad.dead_zone": 0.35 }
            """, problems);
        Assert.Empty(problems);

        var engine = new EngineCore(new EngineServices
        {
            Store = new MemoryStore(), Log = new MemoryLog(), Analytics = new MemoryAnalytics(), Ads = new NoAdNetwork(),
            Vibrator = new MemoryVibrator(), Date = new FixedDate(new DateTime(2026, 1, 15)), Browser = new MemoryBrowser(),
            Application = new MemoryApplication(), Settings = settings.ToDictionary(),
        });
        Assert.Equal(new[] { Key.J, Key.Left }, engine.Input.Bindings[InputAction.SteerLeft]);
        Assert.Equal(new[] { Key.F5 }, engine.Input.Bindings[InputAction.Restart]);
        // keys.back is absent from the JSON above, so its default has to reach the engine beside
        // the changed bindings.
        Assert.Equal(new[] { Key.Escape }, engine.Input.Bindings[InputAction.Back]);
        Assert.True(engine.Input.LaneSnap);
        Assert.Equal(0.35f, engine.Input.StickDeadZone, 4);

        // Parsing the written text again must add no problem and give the same text, so saving and
        // loading repeatedly cannot shift a value.
        var again = DesktopSettings.Parse(settings.ToJson(), problems);
        Assert.Empty(problems);
        Assert.Equal(settings.ToJson(), again.ToJson());
    }
}
