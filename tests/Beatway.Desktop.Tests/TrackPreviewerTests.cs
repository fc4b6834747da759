using Beatway.Analysis.Decoding;
using Beatway.Desktop.Tests.Decoding;
using Beatway.Engine;
using Beatway.Game;

namespace Beatway.Desktop.Tests;

/// <summary>Previews of real music files made behind the song list, as the player selects one after another.</summary>
public class TrackPreviewerTests(MusicFixtures music) : IClassFixture<MusicFixtures>
{
    private static TrackEntry Entry(string path, string hash) => new(path, new FileInfo(path).Exists ? new FileInfo(path).Length : 0, DateTime.UnixEpoch) { Hash = hash };

    // A minute of stereo: the fixture's song over and over, quiet, and loud from 35 s to 50 s.
    private string Minute()
    {
        var path = music.Path("minute.wav");
        lock (music)
        {
            if (File.Exists(path)) return path;
            int frames = 60 * MusicFixtures.Rate;
            var samples = new float[2 * frames];
            for (int f = 0; f < frames; f++)
            {
                float t = (float)f / MusicFixtures.Rate;
                float s = music.Song[f % music.Song.Length] * (t >= 35f && t < 50f ? 0.9f : 0.1f);
                samples[2 * f] = s;
                samples[2 * f + 1] = -s;
            }
            music.WriteWav("minute.wav", 2, 16, samples);
            return path;
        }
    }

    private static TrackPreview Await(TrackPreviewer previewer)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20); // a hang guard, not a timing
        while (DateTime.UtcNow < until)
        {
            if (previewer.TakeReady() is TrackPreview made) return made;
            Thread.Sleep(5);
        }
        throw new TimeoutException("no preview was made");
    }

    [Fact]
    public void The_loud_part_of_a_file_is_cut_and_faded_and_only_the_newest_request_is_handed_over()
    {
        var log = new List<string>();
        using var previewer = new TrackPreviewer((_, line) => { lock (log) log.Add(line); });
        var minute = Entry(Minute(), "minute");
        previewer.Request(Entry(music.Encoded("wav"), "song"), null);
        previewer.Request(minute, null);
        var made = Await(previewer);
        Assert.Equal("minute", made.Hash);
        Assert.Null(previewer.TakeReady()); // handed over once
        var clip = made.Clip!;
        Assert.Equal(PreviewSection.Seconds, clip.Length, 0.001f);
        Assert.Equal(2, clip.Channels);
        Assert.InRange(made.From, 20f, 35f); // the whole loud part is in the section
        var samples = clip.GetSamples();
        int loudAt = (int)((40f - made.From) * MusicFixtures.Rate);
        Assert.InRange(Peak(samples.AsSpan(2 * loudAt, 2 * MusicFixtures.Rate)), 0.5f, 1f);
        Assert.Equal(0, samples[0]);
        Assert.Equal(-samples[2 * loudAt], samples[2 * loudAt + 1]); // the channels as they were

        // Not audio, and gone since the list found it: the short reason, no clip.
        var text = music.Path("notes.mp3");
        File.WriteAllText(text, "a shopping list, not music");
        previewer.Request(Entry(text, "text"), null);
        Assert.Equal(("text", null, DecodeReasons.NotAudio), Result(Await(previewer)));
        var gone = music.Path("gone.wav");
        File.Copy(minute.Path, gone, overwrite: true);
        var goneEntry = Entry(gone, "gone");
        File.Delete(gone);
        previewer.Request(goneEntry, null);
        Assert.Equal(("gone", null, DecodeReasons.Missing), Result(Await(previewer)));
        lock (log) Assert.Contains(log, l => l.StartsWith("Preview: Music file '" + text + "' cannot be played: not an audio file", StringComparison.Ordinal));

        // Given up before it is made: nothing comes.
        previewer.Request(minute, null);
        previewer.Cancel();
        Thread.Sleep(300);
        Assert.Null(previewer.TakeReady());
    }

    private static (string, AudioClip?, string?) Result(TrackPreview p) => (p.Hash, p.Clip, p.Failure);

    private static float Peak(ReadOnlySpan<short> samples)
    {
        int peak = 0;
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs((int)s));
        return peak / 32767f;
    }
}
