/*
 * Runs the analyse command as a caller would, with a music file, an optional beats file and two
 * writers, and checks its exit code, its JSON line, its error line and the beat times it writes.
 * The music is made of decaying low sine kicks at steady intervals, saved as WAV and in one test
 * encoded by command-line tools. Other tests compare the beats with those of the game's own
 * decoder, or give the command files it must refuse.
 */
using System.Globalization;
using System.Text.Json;
using Beatway.Analysis;
using Beatway.Desktop.Decoding;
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
        // Kicks fall at 0.5, 1.0 and so on up to 19.0 s. Each lasts 4000 samples, about 91 ms, so
        // none overlaps the next or runs past the end of the buffer.
        for (double t = 0.5; t < 19.5; t += 0.5)
            for (int k = 0; k < 4000; k++)
                samples[(int)(t * 44100) + k] += (float)(0.8 * Math.Sin(2 * Math.PI * 60 * k / 44100.0) * Math.Exp(-k / 1500.0));
        // The using block closes the file before the command opens it.
        using (var f = File.Create(wav)) WavWriter.Write(f, new AudioClip("kicks", 44100, 1, AudioClip.ToPcm(samples)));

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
        // Six decimals with a point, one time per line.
        Assert.All(lines, l => Assert.Matches(@"^\d+\.\d{6}$", l));
        Assert.InRange(root.GetProperty("confidence").GetDouble(), 0, 1);
        Assert.True(root.GetProperty("cpu_s").GetDouble() >= 0);

        // A link given as the beats file is refused and stays a link. Before, it was replaced by a plain file.
        var link = Path.Combine(dir, "link.txt");
        File.CreateSymbolicLink(link, beatsFile);
        // A fresh writer, so that the message can only come from the second run.
        error = new StringWriter();
        Assert.Equal(1, AnalyseCommand.Run(wav, link, new StringWriter(), error));
        Assert.Contains("it is a symbolic link", error.ToString());
        // LinkTarget is null for a plain file, so this fails if the link was replaced.
        Assert.NotNull(new FileInfo(link).LinkTarget);
    }

    /// <summary>
    /// Needs the flac, lame and oggenc programs on the machine. The kicks come every 0.4 s, or 150
    /// BPM.
    /// </summary>
    [Theory]
    [InlineData("flac")]
    [InlineData("mp3")]
    [InlineData("ogg")]
    public void Every_format_gives_the_beats_of_its_wave(string format)
    {
        var dir = TempDir.Make();
        var wav = Path.Combine(dir, "kicks.wav");
        var samples = new float[44100 * 12];
        for (double t = 0.25; t < 11.5; t += 0.4)
            for (int k = 0; k < 3000; k++)
                samples[(int)(t * 44100) + k] += (float)(0.8 * Math.Sin(2 * Math.PI * 70 * k / 44100.0) * Math.Exp(-k / 1200.0));
        using (var f = File.Create(wav)) WavWriter.Write(f, new AudioClip("kicks", 44100, 1, AudioClip.ToPcm(samples)));
        var encoded = Path.Combine(dir, "kicks." + format);
        switch (format)
        {
            case "flac": Decoding.MusicFixtures.Run("flac", "-s", "-f", "-o", encoded, wav); break;
            case "mp3": Decoding.MusicFixtures.Run("lame", "--quiet", "-b", "192", wav, encoded); break;
            default: Decoding.MusicFixtures.Run("oggenc", "--quiet", "-q", "5", "-o", encoded, wav); break;
        }
        var wavBeats = Path.Combine(dir, "wav.txt");
        var formatBeats = Path.Combine(dir, format + ".txt");
        Assert.Equal(0, AnalyseCommand.Run(wav, wavBeats, new StringWriter(), new StringWriter()));
        var error = new StringWriter();
        Assert.True(AnalyseCommand.Run(encoded, formatBeats, new StringWriter(), error) == 0, error.ToString());
        // The beats of the WAV file are the reference, not the kick times, so only what encoding
        // and decoding change can make a difference.
        var expected = File.ReadAllLines(wavBeats).Select(double.Parse).ToArray();
        var found = File.ReadAllLines(formatBeats).Select(double.Parse).ToArray();
        // The encoders' delays are trimmed, so each beat is found where the wave has it.
        Assert.Equal(expected.Length, found.Length);
        // The limit of 3 ms is about 132 samples at 44.1 kHz.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(found[i] - expected[i], -0.003, 0.003);
    }

    [Theory]
    [InlineData(2, 24, false)]
    [InlineData(6, 16, false)]
    [InlineData(1, 16, true)]
    public void A_wav_file_gives_the_beats_of_the_samples_a_ride_plays(int channels, int bits, bool sizeUnknown)
    {
        // Before, --analyse read WAV files its own way: surround unmixed, 24 bits cut rather than rounded, and
        // a streamed file's data size of 0 refused.
        var file = Path.Combine(TempDir.Make(), "kicks.wav");
        var samples = new float[44100 * 12 * channels];
        // Each channel has its own pitch and loudness, 60 Hz at 0.5 for the first and 67 Hz at
        // 0.55 for the second, so a reader that took one channel instead of the mix would get
        // other samples.
        for (double t = 0.25; t < 11.5; t += 0.45)
            for (int k = 0; k < 3000; k++)
                for (int c = 0; c < channels; c++)
                    samples[((int)(t * 44100) + k) * channels + c] += (float)((0.5 + 0.05 * c) * Math.Sin(2 * Math.PI * (60 + 7 * c) * k / 44100.0) * Math.Exp(-k / 1200.0));
        var bytes = Decoding.MusicFixtures.Wav(channels, bits, samples, 44100);
        // The data size sits at byte 40 of a plain header: 12 bytes of RIFF and WAVE, 24 of format
        // chunk and the four letters of "data". Zero there means the size is unknown.
        if (sizeUnknown) bytes.AsSpan(40, 4).Clear();
        File.WriteAllBytes(file, bytes);
        var beatsFile = file + ".beats";
        var error = new StringWriter();

        Assert.True(AnalyseCommand.Run(file, beatsFile, new StringWriter(), error) == 0, error.ToString());

        // AudioDecoder is the decoder the game plays from. Its samples go through the same
        // analyser and are formatted with the invariant culture as the command's lines are, so the
        // two lists must match digit for digit.
        var played = AudioDecoder.Decode(file);
        Assert.True(played.Ok, played.Failure);
        var expected = BeatAnalyser.Analyse(played.Audio!).Beats.Select(b => b.ToString("0.000000", CultureInfo.InvariantCulture));
        Assert.Equal(expected, File.ReadAllLines(beatsFile));
    }

    /// <summary>
    /// The name ends in .wav in each case, so the content has to decide the message. The last row
    /// is a RIFF header that stops right after the format chunk's name.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("RIFX not a wave file at all", "not an audio file")]
    [InlineData("ID3 an mp3 tag and nothing else", "not an audio file")]
    [InlineData("RIFF\u0024\u0000\u0000\u0000WAVEfmt ", "cut short")]
    public void A_file_that_is_not_music_is_one_line_and_exit_code_1(string content, string problem)
    {
        var file = Path.Combine(TempDir.Make(), "bad.wav");
        File.WriteAllText(file, content);
        var output = new StringWriter();
        var error = new StringWriter();
        // With no beats file the command still has to report the problem, and nothing may reach
        // the normal output, where a caller expects JSON.
        Assert.Equal(1, AnalyseCommand.Run(file, null, output, error));
        Assert.Equal("", output.ToString());
        var line = error.ToString().TrimEnd('\n');
        // Only the line end at the very end is trimmed, so a message over two lines fails.
        Assert.DoesNotContain('\n', line);
        Assert.Contains(file, line);
        Assert.Contains(problem, line);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task A_fifo_is_named_and_refused_without_waiting_for_a_writer()
    {
        // Before, a FIFO went to the WAV reader, which waited for a writer for ever.
        var fifo = Path.Combine(TempDir.Make(), "song.wav");
        SavedProgressTests.MakeFifo(fifo);
        var error = new StringWriter();
        // Opening a FIFO for reading normally blocks until something opens it for writing, and
        // here nothing does. The command therefore runs on another thread, and the race against a
        // ten-second delay turns a hang into a failed test.
        var run = Task.Run(() => AnalyseCommand.Run(fifo, null, new StringWriter(), error));
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(10))) == run, "still reading the FIFO after 10 s");
        // The task has finished by now, so this only fetches the exit code, or throws what the
        // command threw.
        Assert.Equal(1, await run);
        Assert.Contains(fifo, error.ToString());
    }
}
