/*
 * Checks typed settings, the settings an engine reads while it runs, and the UI scale. The first
 * test sends values through a memory-backed service and collects the keys its Changed event
 * reports. The second writes through an engine's SettingsService and reads back through Setting,
 * so both must share one state. The third lays out a canvas and compares its height, scale and a
 * top-hung widget with sums worked out in the test.
 */
using System.Numerics;

namespace Beatway.Engine.Tests;

public class SettingsServiceTests
{
    [Fact]
    public void Typed_values_go_in_and_out_as_the_settings_texts_and_each_change_is_announced_once()
    {
        var settings = new MemorySettings(new Dictionary<string, string> { ["show_fps"] = "true" }).Range("volume", 0, 1);
        var changed = new List<string>();
        settings.Changed += changed.Add;

        Assert.True(settings.GetBool("show_fps", false));
        // The range declared for volume is 0 to 1, so 4.5 is cut to 1, and Set returns the
        // resulting text.
        Assert.Equal("1", settings.Set("volume", 4.5f));
        Assert.Equal("0.35", settings.Set("volume", 0.35f));
        Assert.Equal(0.35f, settings.GetFloat("volume", 1f));
        // Null reports that the text was refused; the 0.35 set before must not count as changed.
        Assert.Null(settings.Set("volume", "loud"));
        Assert.Equal("-20", settings.Set("offset", -20));
        Assert.Equal(-20, settings.GetInt("offset", 0));
        Assert.Equal(7, settings.GetInt("missing", 7));
        settings.SetList("folders", ["/a", "b \"quoted\""]);
        Assert.Equal(["/a", "b \"quoted\""], settings.GetList("folders"));
        settings.Set("offset", -20);

        // Volume appears for 4.5 and 0.35 only. The refused "loud" and the second, equal -20 add
        // no entry.
        Assert.Equal(["volume", "volume", "offset", "folders"], changed);
        Assert.Empty(TextList.Parse("not a list"));
    }

    [Fact]
    public void The_services_settings_start_from_the_start_up_ones_and_setting_reads_them_as_they_stand_now()
    {
        var services = new EngineServices
        {
            Store = new MemoryStore(), Log = new MemoryLog(), Analytics = new MemoryAnalytics(), Ads = new NoAdNetwork(),
            Vibrator = new MemoryVibrator(), Date = new FixedDate(default), Browser = new MemoryBrowser(), Application = new MemoryApplication(),
            Settings = new Dictionary<string, string> { ["privacy_policy_url"] = "https://a.example" },
        };
        Assert.Equal("https://a.example", services.Setting("privacy_policy_url", "x"));
        services.SettingsService.Set("privacy_policy_url", "https://b.example");
        Assert.Equal("https://b.example", services.Setting("privacy_policy_url", "x"));
    }

    [Theory]
    [InlineData(1f, 540, 960, 0.5f)]
    [InlineData(1.25f, 540, 960, 0.5f)]      // no room across: only the height the widgets lay out in shrinks
    [InlineData(1.25f, 1920, 1080, 0.703125f)]
    [InlineData(0.75f, 540, 960, 0.375f)]
    public void The_UI_scale_lays_a_canvas_out_on_a_shorter_reference_and_fits_it_larger(float scale, int w, int h, float pixelsPerUnit)
    {
        var engine = new EngineCore();
        engine.Input.SetScreenSize(w, h);
        engine.UI.Scale = scale;
        var canvas = new SceneObject(engine, "Canvas").AddComponent<Canvas>();
        var top = new SceneObject(engine, "top", canvas.SceneObject);
        top.AddComponent<LayoutRect>().Place(new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(200f, 100f), new Vector2(0.5f, 1f));

        Assert.Equal(1920f / scale, canvas.LayoutHeight, 3);
        // The tighter side decides. At scale 1.25 the reference height is 1536: a 1920x1080 screen
        // gives min(1.778, 0.703), while 540x960 gives min(0.5, 0.625), so width still rules
        // there.
        Assert.Equal(MathF.Min(w / 1080f, h / (1920f / scale)), engine.UI.MapFor(canvas).Scale, 4);
        Assert.Equal(pixelsPerUnit, engine.UI.GetScreenScale(top), 4);
        // A widget hung from the top edge stays 100 units under it.
        Assert.Equal(1920f / scale - 100f, engine.UI.GetRect(top.GetComponent<LayoutRect>()!).YMax, 2);
    }
}
