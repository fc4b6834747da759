namespace Beatway.Game;

/// <summary>A track's preview as the list plays it: a short section of its music, cut and faded, or the
/// short reason there is none ("file not found").</summary>
/// <param name="From">Seconds into the track where the section starts.</param>
public sealed record TrackPreview(string Hash, AudioClip? Clip, float From, string? Failure);

/// <summary>
/// Makes the preview of one track at a time off the frame thread: the file's first
/// <see cref="PreviewSection.SearchSeconds"/> are decoded, a section picked and
/// cut (<see cref="PreviewSection"/>) and the rest of the decoded music let go at once. Everything here is
/// called on the frame thread and answers at once.
/// </summary>
public interface ITrackPreviewer
{
    /// <summary>Starts making the preview of <paramref name="track"/>; any preview asked for before and not
    /// taken yet is given up. <paramref name="beats"/>, when known, place the section's start on a beat.</summary>
    void Request(TrackEntry track, TrackBeats? beats);

    /// <summary>The preview asked for last, once it is made (or has failed), handed over once: the previewer
    /// keeps nothing of it. Null while it is being made or when none was asked for.</summary>
    TrackPreview? TakeReady();

    /// <summary>Gives up the preview asked for last.</summary>
    void Cancel();
}

/// <summary>
/// Where a track's preview starts and how it is cut. The section is the loudest stretch of the track: in
/// most songs that is the chorus or the drop, the part that tells a player what riding it is like, where a
/// fixed point (a third in, say) as often lands in a verse or a break. Where stretches are equally loud
/// (a steady drone, a test tone) the one nearest a third in is taken. The start is moved onto a beat when the beats are known, less the fade-in, so the
/// beat itself is heard at full volume. The section fades in and out and loops, as a built-in song fades at
/// its end.
/// </summary>
public static class PreviewSection
{
    /// <summary>Seconds of music in a preview (the whole track when it is shorter).</summary>
    public const float Seconds = 30f;

    /// <summary>Seconds from the track's start the section is looked for in: all of a song (six minutes
    /// hold nearly every one), the opening of a long mix, which then costs no more to preview than a song
    /// (its first six minutes decoded, about 60 MB of 16-bit stereo, not the whole hour's 635 MB).</summary>
    public const float SearchSeconds = 6 * 60f;

    /// <summary>Seconds of the fade at the section's start, and at its end (the built-in songs' own fade).</summary>
    public const float FadeIn = 0.5f, FadeOut = 1.5f;

    // Loudness is measured over blocks of this many seconds; stretches within this share of the loudest
    // one's power (the sums' rounding) count as equally loud.
    private const float BlockSeconds = 0.5f;
    private const double AsLoud = 0.9999;

    // A beat this near the stretch's start takes it (seconds).
    private const float BeatReach = 1f;

    /// <summary>The first frame and the number of frames of the section of interleaved
    /// <paramref name="samples"/> to preview.</summary>
    public static (int First, int Frames) Pick(ReadOnlySpan<short> samples, int channels, int sampleRate, IReadOnlyList<float>? beats)
    {
        channels = Math.Max(1, channels);
        int total = samples.Length / channels;
        int length = Math.Min(total, (int)(Seconds * sampleRate));
        if (length >= total) return (0, total);

        int block = Math.Max(1, (int)(BlockSeconds * sampleRate));
        int blocks = total / block;
        var power = new double[blocks];
        for (int b = 0; b < blocks; b++)
        {
            double sum = 0;
            int end = (b + 1) * block * channels;
            for (int i = b * block * channels; i < end; i++) sum += (double)samples[i] * samples[i];
            power[b] = sum / (block * channels);
        }
        int window = Math.Max(1, length / block);
        int starts = Math.Max(1, blocks - window + 1);
        var windowPower = new double[starts];
        double running = 0, loudest = 0;
        for (int b = 0; b < Math.Min(window, blocks); b++) running += power[b];
        for (int s = 0; s < starts; s++)
        {
            if (s > 0) running += power[s + window - 1] - power[s - 1];
            windowPower[s] = running;
            loudest = Math.Max(loudest, running);
        }
        int third = total / 3 / block, best = -1;
        for (int s = 0; s < starts; s++)
            if (windowPower[s] >= loudest * AsLoud && (best < 0 || Math.Abs(s - third) < Math.Abs(best - third))) best = s;

        float from = (float)best * block / sampleRate;
        if (beats != null && beats.Count > 0)
        {
            float beat = Nearest(beats, from);
            if (MathF.Abs(beat - from) <= BeatReach) from = MathF.Max(0f, beat - FadeIn);
        }
        int first = Math.Clamp((int)(from * sampleRate), 0, total - length);
        return (first, length);
    }

    private static float Nearest(IReadOnlyList<float> beats, float at)
    {
        float nearest = beats[0];
        for (int i = 1; i < beats.Count; i++)
            if (MathF.Abs(beats[i] - at) < MathF.Abs(nearest - at)) nearest = beats[i];
        return nearest;
    }

    /// <summary>The section copied out of <paramref name="samples"/> with its fades, so the whole track's
    /// samples can be let go.</summary>
    public static short[] Cut(ReadOnlySpan<short> samples, int channels, int sampleRate, int first, int frames)
    {
        channels = Math.Max(1, channels);
        var cut = samples.Slice(first * channels, frames * channels).ToArray();
        int fadeIn = Math.Min(frames / 2, (int)(FadeIn * sampleRate));
        int fadeOut = Math.Min(frames - fadeIn, (int)(FadeOut * sampleRate));
        for (int f = 0; f < fadeIn; f++) Scale(cut, f, channels, Ease((f + 0.5f) / fadeIn));
        for (int f = 0; f < fadeOut; f++) Scale(cut, frames - 1 - f, channels, Ease((f + 0.5f) / fadeOut));
        return cut;
    }

    // A smooth curve from silence to full, so neither end of a fade clicks.
    private static float Ease(float x) => x * x * (3f - 2f * x);

    private static void Scale(short[] samples, int frame, int channels, float gain)
    {
        for (int c = 0; c < channels; c++)
        {
            int i = frame * channels + c;
            samples[i] = (short)MathF.Round(samples[i] * gain);
        }
    }
}
