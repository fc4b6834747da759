using Beatway.Analysis.Decoding;
using Beatway.Desktop.Decoding;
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

        // Given up before it is made: once the worker is done with it, nothing came of it.
        int finished = previewer.Finished;
        previewer.Request(minute, null);
        previewer.Cancel();
        var guard = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (previewer.Finished == finished && DateTime.UtcNow < guard) Thread.Sleep(5);
        Assert.True(previewer.Finished > finished, "the worker never finished with the request");
        Assert.Null(previewer.TakeReady());
    }

    private const int MixRate = 8000, MixMinutes = 30;

    // Half an hour of a tone at 8 kHz mono, soft but for a louder minute at 2:00 and the loudest one at
    // 20:00, as WAV and encoded to the other formats (a second or so each).
    private string LongMix(string format)
    {
        var path = music.Path("mix." + format);
        lock (music)
        {
            if (File.Exists(path)) return path;
            var wav = music.Path("mix.wav");
            if (!File.Exists(wav))
            {
                int frames = MixMinutes * 60 * MixRate;
                var samples = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    int minute = f / (60 * MixRate);
                    float loudness = minute == 2 ? 0.5f : minute == 20 ? 0.9f : 0.1f;
                    samples[f] = loudness * MathF.Sin(2 * MathF.PI * 441f * f / MixRate);
                }
                File.WriteAllBytes(wav, MusicFixtures.Wav(1, 16, samples, MixRate));
            }
            switch (format)
            {
                case "flac": MusicFixtures.Run("flac", "-s", "-f", "-o", path, wav); break;
                case "mp3": MusicFixtures.Run("lame", "--quiet", "-b", "32", wav, path); break;
                case "ogg": MusicFixtures.Run("oggenc", "--quiet", "-q", "0", "-o", path, wav); break;
            }
            return path;
        }
    }

    [Theory]
    [InlineData("wav")]
    [InlineData("flac")]
    [InlineData("mp3")]
    [InlineData("ogg")]
    public void A_song_previews_as_from_its_whole_decode_and_a_long_mix_from_its_opening_minutes_only(string format)
    {
        // A song shorter than the stretch looked at: the very section the whole track gives.
        var song = music.Encoded(format);
        var made = TrackPreviewer.Make(Entry(song, "song"), null, CancellationToken.None);
        var whole = AudioDecoder.Decode(song).Audio!;
        var (first, frames) = PreviewSection.Pick(whole.Samples, whole.Channels, whole.SampleRate, null);
        Assert.Equal((float)first / whole.SampleRate, made.From);
        Assert.Equal(PreviewSection.Cut(whole.Samples, whole.Channels, whole.SampleRate, first, frames), made.Clip!.GetSamples());

        // Before, the whole half hour was decoded for its preview (the whole hour of a DJ mix: 5 s, 1 GB and more).
        var mix = LongMix(format);
        long before = GC.GetAllocatedBytesForCurrentThread();
        made = TrackPreviewer.Make(Entry(mix, "mix"), null, CancellationToken.None);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before; // the samples decoded and the bytes read
        Assert.Null(made.Failure);
        Assert.InRange(made.From, 118f, 152f); // within the louder minute: the loudest one is past what is looked at
        long mixBytes = MixMinutes * 60L * MixRate * sizeof(short);
        Assert.InRange(allocated, 0, mixBytes); // less than the whole mix's samples alone

        var start = AudioDecoder.Decode(mix, CancellationToken.None, PreviewSection.SearchSeconds).Audio!;
        Assert.InRange(start.Duration, PreviewSection.SearchSeconds, PreviewSection.SearchSeconds + 3); // OGG: to the end of its page
    }

    [Fact]
    public void An_ogg_file_whose_comment_holds_cover_art_previews_as_from_its_whole_decode()
    {
        // A picture in the comment (80 kB) puts the first music page past the first 64 kB read of every file.
        var path = music.Path("art.ogg");
        string picture = "METADATA_BLOCK_PICTURE=" + Convert.ToBase64String(new byte[60_000]);
        MusicFixtures.Run("oggenc", "--quiet", "-q", "0", "-c", picture, "-o", path, music.Encoded("wav"));
        var made = TrackPreviewer.Make(Entry(path, "art"), null, CancellationToken.None);
        Assert.Null(made.Failure);
        var whole = AudioDecoder.Decode(path).Audio!;
        var (first, frames) = PreviewSection.Pick(whole.Samples, whole.Channels, whole.SampleRate, null);
        Assert.Equal(PreviewSection.Cut(whole.Samples, whole.Channels, whole.SampleRate, first, frames), made.Clip!.GetSamples());
    }

    private static (string, AudioClip?, string?) Result(TrackPreview p) => (p.Hash, p.Clip, p.Failure);

    private static float Peak(ReadOnlySpan<short> samples)
    {
        int peak = 0;
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs((int)s));
        return peak / 32767f;
    }
}
