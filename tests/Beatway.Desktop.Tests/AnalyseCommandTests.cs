using System.Text.Json;
using Beatway.Game;
using Beatway.Engine;

namespace Beatway.Desktop.Tests;

public class AnalyseCommandTests
{
    [Fact]
    public void A_song_gives_one_json_line_and_its_beat_times()
    {
        var dir = TempDir.Make();
        var wav = Path.Combine(dir, "song.wav");
        var beatsFile = Path.Combine(dir, "beats.txt");
        // Twenty seconds at 120 BPM: a kick every half second.
        var samples = new float[44100 * 20];
        for (double t = 0.5; t < 19.5; t += 0.5)
            for (int k = 0; k < 4000; k++)
                samples[(int)(t * 44100) + k] += (float)(0.8 * Math.Sin(2 * Math.PI * 60 * k / 44100.0) * Math.Exp(-k / 1500.0));
        using (var f = File.Create(wav)) WavWriter.Write(f, new AudioClip("kicks", 44100, 1, samples));

        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, AnalyseCommand.Run(wav, beatsFile, output, error));
        Assert.Equal("", error.ToString());

        using var json = JsonDocument.Parse(output.ToString());
        var root = json.RootElement;
        Assert.Equal(wav, root.GetProperty("file").GetString());
        Assert.Equal(20, root.GetProperty("duration_s").GetDouble(), 2);
        Assert.InRange(root.GetProperty("bpm").GetDouble(), 118, 122);
        var lines = File.ReadAllLines(beatsFile);
        Assert.Equal(root.GetProperty("beats").GetInt32(), lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\d+\.\d{6}$", l));
        Assert.InRange(root.GetProperty("confidence").GetDouble(), 0, 1);
        Assert.True(root.GetProperty("cpu_s").GetDouble() >= 0);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("ID3 not a wave file at all", "not a WAV")]
    [InlineData("RIFF\u0024\u0000\u0000\u0000WAVEfmt ", "cut short")]
    public void A_file_that_is_not_music_is_one_line_and_exit_code_1(string content, string problem)
    {
        var file = Path.Combine(TempDir.Make(), "bad.wav");
        File.WriteAllText(file, content);
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(1, AnalyseCommand.Run(file, null, output, error));
        Assert.Equal("", output.ToString());
        var line = error.ToString().TrimEnd('\n');
        Assert.DoesNotContain('\n', line);
        Assert.Contains(file, line);
        Assert.Contains(problem, line);
    }
}
