namespace Beatway.Desktop.Tests;

public class SettingsTests
{
    [Theory]
    [InlineData("""{"window": "0x0"}""", "window", "540x960")]
    [InlineData("""{"window": "100000x100000"}""", "window", "540x960")]
    [InlineData("""{"window": 540}""", "window", "540x960")]
    [InlineData("""{"fullscreen": "yes"}""", "fullscreen", "false")]
    [InlineData("""{"musicVolume": 5}""", "musicVolume", "1")]
    [InlineData("""{"effectsVolume": -2}""", "effectsVolume", "0")]
    [InlineData("""{"musicVolume": "loud"}""", "musicVolume", "1")]
    [InlineData("""{"audioOffsetMs": 12.5}""", "audioOffsetMs", "0")]
    [InlineData("""{"audioOffsetMs": 99999}""", "audioOffsetMs", "1000")]
    [InlineData("""{"adFillRate": 3}""", "adFillRate", "1")]
    [InlineData("""{"adLoadDelaySeconds": null}""", "adLoadDelaySeconds", "1")]
    [InlineData("""{"logLevel": "verbose"}""", "logLevel", "info")]
    [InlineData("""{"privacyPolicyUrl": "ftp://example.com/p"}""", "privacyPolicyUrl", DesktopSettings.DefaultPrivacyPolicyUrl)]
    [InlineData("""{"privacyPolicyUrl": "javascript:alert(1)"}""", "privacyPolicyUrl", DesktopSettings.DefaultPrivacyPolicyUrl)]
    [InlineData("""{"privacyPolicyUrl": "file:///etc/passwd"}""", "privacyPolicyUrl", DesktopSettings.DefaultPrivacyPolicyUrl)]
    [InlineData("""{"App_Id_Android": ""}""", "App_Id_Android", DesktopSettings.TestAppIdAndroid)]
    [InlineData("""{"RewardedAd_IOS": "two words"}""", "RewardedAd_IOS", DesktopSettings.TestRewardedIos)]
    [InlineData("""{"showFps": [true]}""", "showFps", "false")]
    public void A_bad_entry_is_reported_once_and_falls_back(string json, string key, string expected)
    {
        var problems = new List<string>();
        var settings = DesktopSettings.Parse(json, problems);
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
        var settings = DesktopSettings.Parse("""
            {
              // players edit this file by hand
              "window": "720x1280",
              "musicVolume": 0.25,
              "vsync": false,
              "colour": "red",
              "effectsVolume": 7,
              "privacyPolicyUrl": "https://beatway.example/privacy",
            }
            """, problems);
        Assert.Equal(new WindowSize(720, 1280), settings.Window);
        Assert.Equal(0.25f, settings.MusicVolume);
        Assert.False(settings.Vsync);
        Assert.Equal(1f, settings.EffectsVolume);
        Assert.Equal("https://beatway.example/privacy", settings.PrivacyPolicyUrl);
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.Contains("'colour'"));
        Assert.Contains(problems, p => p.StartsWith("settings.json: effectsVolume: "));
    }

    [Fact]
    public void A_missing_file_is_written_with_the_defaults_and_reads_back_clean()
    {
        var dir = TempDir.Make();
        var path = Path.Combine(dir, "settings.json");
        var problems = new List<string>();
        DesktopSettings.Load(path, problems);
        Assert.True(File.Exists(path));
        var again = DesktopSettings.Load(path, problems);
        Assert.Empty(problems);
        Assert.Equal(new DesktopSettings().ToJson(), again.ToJson());
        Assert.Equal(DesktopSettings.Names.Count(), again.ToDictionary().Count);
    }
}
