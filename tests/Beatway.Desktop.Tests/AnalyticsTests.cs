/*
 * Checks the analytics log through JsonLinesAnalytics, first as text and then as a file on disk.
 * FormatLine turns an event into one JSON object, while LogEvent appends such lines to the path
 * given to the constructor. The file tests use a fresh temporary folder and a fixed clock, and
 * dispose the writer before reading back. When the path can't be written, the trouble shows up as
 * a log line instead of an exception.
 */
using System.Text.Json;

namespace Beatway.Desktop.Tests;

public class AnalyticsTests
{
    /// <summary>
    /// The fixed +01:00 offset and 250 ms make the expected text 2026-01-15T12:30:05.250+01:00 on a
    /// machine in any time zone.
    /// </summary>
    private static readonly DateTimeOffset When = new(2026, 1, 15, 12, 30, 5, 250, TimeSpan.FromHours(1));

    [Fact]
    public void An_event_is_one_json_line_with_its_parameters_in_order()
    {
        // Parameters are written as an array of pairs, which keeps their order: sorting by name
        // would move a_first_after to the front.
        var line = JsonLinesAnalytics.FormatLine(When, "song_end", [
            new("song_name", "Neon \"Night\" \\ drive"), new("score", "35"), new("a_first_after", "ü→★"),
        ]);
        Assert.DoesNotContain('\n', line);
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.Equal(["time", "name", "params"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("2026-01-15T12:30:05.250+01:00", root.GetProperty("time").GetString());
        Assert.Equal("song_end", root.GetProperty("name").GetString());
        var pairs = root.GetProperty("params").EnumerateArray()
            .Select(p => (p[0].GetString(), p[1].GetString())).ToArray();
        Assert.Equal([("song_name", "Neon \"Night\" \\ drive"), ("score", "35"), ("a_first_after", "ü→★")], pairs);
    }

    [Fact]
    public void Events_are_appended_to_the_file()
    {
        var path = Path.Combine(TempDir.Make(), "analytics.jsonl");
        // The earlier line ends in a line break, so appending two events must give three lines;
        // truncating would give two.
        File.WriteAllText(path, "{\"time\":\"earlier\",\"name\":\"old\",\"params\":[]}\n");
        using (var log = new HostLog(null, LogLevel.Debug, null))
        using (var analytics = new JsonLinesAnalytics(path, log, () => When))
        {
            analytics.LogEvent("button_click", "button_name", "btnPlayClick");
            analytics.LogEvent("song_start", [new("song_name", "One"), new("song_id", "0")]);
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.Equal("old", JsonDocument.Parse(lines[0]).RootElement.GetProperty("name").GetString());
        Assert.Equal("""{"time":"2026-01-15T12:30:05.250+01:00","name":"button_click","params":[["button_name","btnPlayClick"]]}""", lines[1]);
        Assert.Equal("song_start", JsonDocument.Parse(lines[2]).RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void A_failing_write_is_logged_once_and_the_game_goes_on()
    {
        // A folder where the file should be: every write fails.
        var path = Path.Combine(TempDir.Make(), "analytics.jsonl");
        Directory.CreateDirectory(path);
        var console = new StringWriter();
        using var log = new HostLog(null, LogLevel.Info, console);
        using var analytics = new JsonLinesAnalytics(path, log, () => When);
        for (int i = 0; i < 5; i++) analytics.LogEvent("button_click", "button_name", "b" + i);
        Assert.Equal(0, analytics.EventsWritten);
        // Trim drops the final line break, which Split would otherwise turn into a second, empty
        // entry.
        var lines = console.ToString().Trim().Split('\n');
        Assert.Single(lines);
        Assert.Contains("Analytics", lines[0]);
    }
}
