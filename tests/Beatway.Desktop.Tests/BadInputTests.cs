/*
 * Follows bad values from where they enter to where they could do harm. The settings tests open a
 * DesktopPlatform on a folder holding a prepared settings.json, then compare the resulting
 * settings, the console warnings and the log. The privacy tests go on to build the game's services
 * from the platform, run the engine's real scenes up to the song list and press the row there.
 * Their browser gets a delegate that records the process it was asked to start, so nothing is
 * launched.
 */
using System.Diagnostics;
using Beatway.Game;
using Beatway.Engine;
using Beatway.Harness;

namespace Beatway.Desktop.Tests;

/// <summary>A settings file written by someone who should not have, read as the program reads it, and the
/// song list's privacy row, which must hand nothing but a web address to the system.</summary>
[Collection(GameInProcess.Name)]
public class BadInputTests
{
    /// <summary>
    /// Twelve known entries with a wrong type or an absurd value, then three unknown ones. This is
    /// a raw string, so the \n in show_fps is a JSON escape that becomes a real line break when
    /// parsed.
    /// </summary>
    private const string BadSettings = """
        {
          "window": "0x0",
          "fullscreen": "yes",
          "vsync": 1,
          "audio.music_volume": 5,
          "audio.effects_volume": "loud",
          "audio.offset_ms": 1e9,
          "log_level": 3,
          "privacy_policy_url": "file:///etc/passwd",
          "ads.local.fill_rate": -1,
          "ads.local.load_delay_seconds": 99999,
          "ads.rewarded.android": "rm -rf ~",
          "show_fps": "true\nProgress store: this line was written by settings.json",
          "colour": "red",
          "nested": { "window": "720x1280" },
          "a key that goes on and on and on and on and on and on and on and on and on and on and on and on": 1
        }
        """;

    [Fact]
    public void A_settings_file_of_wrong_types_unknown_keys_and_absurd_values_gives_one_line_and_a_safe_default_per_entry()
    {
        var dir = TempDir.Make();
        var file = Path.Combine(dir, "settings.json");
        File.WriteAllText(file, BadSettings);
        var console = new StringWriter();

        using (var platform = DesktopPlatform.Open(new Options { DataDir = dir }, console))
        {
            var s = platform.Settings;
            Assert.Equal(new WindowSize(540, 960), s.Window);
            // Wrong types leave a usable value, and numbers out of range come out in range: a
            // music volume of 5 gives 1, and an offset of 1e9 gives 1000 ms.
            Assert.Equal((false, true, 1f, 1f, 1000), (s.Fullscreen, s.Vsync, s.MusicVolume, s.EffectsVolume, s.AudioOffsetMs));
            Assert.Equal((LogLevel.Info, DesktopSettings.DefaultPrivacyPolicyUrl), (s.LogLevel, s.PrivacyPolicyUrl));
            // Likewise a fill rate of -1 gives 0 and a delay of 99999 gives 30 seconds.
            Assert.Equal((0f, 30f, AdSettings.TestRewardedAndroid, false), (s.AdFillRate, s.AdLoadDelaySeconds, s.RewardedAndroid, s.ShowFps));
        }

        var lines = console.ToString().TrimEnd('\n').Split('\n');
        string[] named = ["window", "fullscreen", "vsync", "audio.music_volume", "audio.effects_volume", "audio.offset_ms", "log_level",
            "privacy_policy_url", "ads.local.fill_rate", "ads.local.load_delay_seconds", "ads.rewarded.android", "show_fps"];
        // 12 named entries and 3 unknown ones make 15 lines. As the first 12 must match named in
        // order, the unknown ones come last.
        Assert.Equal(named.Length + 3, lines.Length);
        for (int i = 0; i < named.Length; i++) Assert.StartsWith($"warning: settings.json: {named[i]}: ", lines[i]);
        Assert.Equal(3, lines.Count(l => l.StartsWith("warning: settings.json: unknown entry '", StringComparison.Ordinal)));
        // A value never breaks its line, and a long one is cut short.
        Assert.DoesNotContain(lines, l => l.StartsWith("Progress store", StringComparison.Ordinal));
        // The verbatim string holds a backslash and u000a as plain characters: the line break is
        // shown escaped inside the quoted value.
        Assert.Contains(lines, l => l.Contains(@"'true\u000aProgress store: this line was written by settings.json'"));
        // The key is cut after 80 characters: 18 for its start, 8 times 7 for the repeats, and 6
        // for the last piece, before the dots.
        Assert.Contains("warning: settings.json: unknown entry 'a key that goes on" + string.Concat(Enumerable.Repeat(" and on", 8)) + " and o...' ignored", lines);
        // The log file carries the same messages without the console's "warning: " prefix, so that
        // is sliced off before comparing.
        Assert.All(LogFile.Messages(Path.Combine(dir, "beatway.log")).Where(l => l.StartsWith("settings.json")),
            l => Assert.Contains(l, lines.Select(c => c["warning: ".Length..])));
        // The player's file is left as they wrote it.
        Assert.Equal(BadSettings, File.ReadAllText(file));
    }

    [Fact]
    public void A_line_break_in_anything_logged_stays_on_its_own_line()
    {
        var dir = TempDir.Make();
        var path = Path.Combine(dir, "beatway.log");
        using (var log = new HostLog(path, LogLevel.Info, null))
        {
            log.Write("Player: InvalidOperationException: first\nsecond\r\nthird");
            log.Write("next");
        }
        // The expected text is verbatim, so \n and \r\n are visible characters here. The two
        // writes therefore give two messages, not four.
        Assert.Equal([@"Player: InvalidOperationException: first\nsecond\r\nthird", "next"], LogFile.Messages(path));
    }

    /// <summary>Where the address comes from: the settings file, or the game's settings handed over as
    /// they are (a host that does not check them).</summary>
    public enum Given { SettingsFile, Directly }

    /// <summary>
    /// A null opened means refused. From the settings file a bad address has already been replaced
    /// by the default, so the default is opened; handed over directly, it reaches the browser,
    /// which must refuse it itself.
    /// </summary>
    [Theory]
    [InlineData(Given.SettingsFile, "file:///etc/passwd", DesktopSettings.DefaultPrivacyPolicyUrl)]
    [InlineData(Given.SettingsFile, "xterm -e 'rm -rf ~'", DesktopSettings.DefaultPrivacyPolicyUrl)]
    [InlineData(Given.SettingsFile, "--new-window file:///etc/passwd", DesktopSettings.DefaultPrivacyPolicyUrl)]
    [InlineData(Given.SettingsFile, "https://beatway.example/our-privacy", "https://beatway.example/our-privacy")]
    [InlineData(Given.Directly, "file:///etc/passwd", null)]
    [InlineData(Given.Directly, "/usr/bin/xterm", null)]
    [InlineData(Given.Directly, "javascript:alert(1)", null)]
    [InlineData(Given.Directly, "https://beatway.example/p?q=1;rm -rf ~", "https://beatway.example/p?q=1;rm%20-rf%20~")]
    public void The_privacy_row_of_the_song_list_hands_only_a_web_address_to_the_browser(Given given, string address, string? opened)
    {
        var dir = TempDir.Make();
        // Serialising the address quotes and escapes it, so the file stays valid JSON whatever the
        // case holds.
        if (given == Given.SettingsFile)
            File.WriteAllText(Path.Combine(dir, "settings.json"), $$"""{ "privacy_policy_url": {{System.Text.Json.JsonSerializer.Serialize(address)}} }""");
        var started = new List<ProcessStartInfo>();
        using var platform = DesktopPlatform.Open(new Options { DataDir = dir }, TextWriter.Null);
        platform.Store.SetInt("firtRunapp", 1);
        var services = platform.CreateServices(new ScriptedAds { FillRate = 0f }, new SystemBrowser(platform.Log, info =>
        {
            started.Add(info);
            return null;
        }));
        if (given == Given.Directly)
        {
            // Copies the settings and replaces one key, bypassing the check made when the file is
            // read. The other services are passed on as the same objects, so the log and the
            // recording browser still apply.
            var settings = new Dictionary<string, string>(services.Settings) { [DesktopSettings.PrivacyPolicyUrlSetting] = address };
            services = new EngineServices
            {
                Store = services.Store, Log = services.Log, Analytics = services.Analytics, Ads = services.Ads, Vibrator = services.Vibrator,
                Date = services.Date, Browser = services.Browser, Application = services.Application, ClipCache = services.ClipCache,
                Settings = settings,
            };
        }

        var engine = PrivacyRowPressed(services);

        Assert.Equal(0, engine.ExceptionCount);
        if (opened == null)
        {
            Assert.Empty(started);
            // The platform is still open here, so the refusal must already have reached the log
            // file.
            Assert.Contains("Browser: refused to open", File.ReadAllText(platform.Folder.Log));
            return;
        }
        var start = Assert.Single(started);
        Assert.Equal(("xdg-open", false), (start.FileName, start.UseShellExecute));
        // One argument means the address was not split at its spaces, which arrive as %20; the
        // semicolon stays as it is.
        Assert.Equal(opened, Assert.Single(start.ArgumentList));
    }

    /// <summary>The real program's scenes from the loading screen to the song list, scrolled down to the
    /// privacy row, which is pressed.</summary>
    private static EngineCore PrivacyRowPressed(EngineServices services)
    {
        // Static state such as ListSongController.instance outlives an engine, so the reset comes
        // before a new one is built.
        ProcessState.Reset();
        var engine = new EngineCore(services, 1);
        engine.Input.SetScreenSize(540, 960);
        Assert.True(Program.RegisterScenes(engine, new Options()));
        var hand = new Finger(engine);
        void Frame()
        {
            // The finger's input goes in first so that the frame about to run sees it.
            hand.BeforeFrame();
            engine.Frame(1f / 60f);
        }
        // Gives loading at most 600 frames, ten seconds of game time; the assertion after it tells
        // arrival from running out.
        for (int i = 0; i < 600 && GameScreens.Of(engine) != GameScreen.List; i++) Frame();
        Assert.Equal(GameScreen.List, GameScreens.Of(engine));

        var content = ListSongController.instance!.content!;
        // The privacy row is looked up inside the last child of the list's content, hence the need
        // to scroll down.
        var row = GameScreens.Find(content.GetChild(content.ChildCount - 1), "btnPolicy");
        for (int i = 0; i < 60 && !hand.CanPress(row); i++)
        {
            // One wheel step per frame over the content's parent, for up to 60 frames, until the
            // row can be pressed.
            hand.Wheel(hand.CentreOf(content.Parent!), -1f);
            Frame();
        }
        Assert.True(hand.Press(row), "the privacy row never came into view");
        // Lets the press play out before the caller looks at what was started.
        for (int i = 0; i < 3; i++) Frame();
        return engine;
    }
}
