namespace Beatway.Game.Tests;

/// <summary>Where an own track's preview starts, and how its section is cut.</summary>
public class PreviewSectionTests
{
    private const int Rate = 1000;

    /// <summary>Three minutes of mono "music" at 1 kHz: a square wave of one loudness, louder from
    /// <paramref name="loudFrom"/> to <paramref name="loudTo"/> seconds.</summary>
    private static short[] Track(float seconds, float loudFrom, float loudTo, short quiet = 1000, short loud = 8000)
    {
        var samples = new short[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / Rate;
            short level = t >= loudFrom && t < loudTo ? loud : quiet;
            samples[i] = (short)(i % 2 == 0 ? level : -level);
        }
        return samples;
    }

    public static TheoryData<string, float, float, float, float[]?, float> Cases => new()
    {
        // case, length, loud from, loud to, beats, expected start (s)
        { "a loud chorus: its start", 180f, 100f, 140f, null, 100f },
        { "the chorus's first beat, less the fade-in", 180f, 100f, 140f, Beats(0.2f, 0.5f, 180f), 100.2f - PreviewSection.FadeIn },
        { "as loud throughout: a third in", 180f, 0f, 0f, null, 60f },
        { "a loud opening", 180f, 0f, 30f, null, 0f },
        { "the loud end: the section ends with the track", 180f, 160f, 180f, null, 150f },
        { "a clip shorter than a preview: all of it", 20f, 5f, 10f, null, 0f },
    };

    private static float[] Beats(float first, float every, float until)
    {
        var beats = new List<float>();
        for (float t = first; t < until; t += every) beats.Add(t);
        return beats.ToArray();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_section_is_the_loudest_stretch(string name, float length, float loudFrom, float loudTo, float[]? beats, float start)
    {
        var samples = Track(length, loudFrom, loudTo);
        var (first, frames) = PreviewSection.Pick(samples, 1, Rate, beats);
        Assert.True(MathF.Abs((float)first / Rate - start) < 0.01f, $"{name}: starts at {(float)first / Rate} s, not {start} s");
        Assert.Equal(Math.Min(samples.Length, (int)(PreviewSection.Seconds * Rate)), frames);
        Assert.True(first + frames <= samples.Length, name);
    }

    [Fact]
    public void The_cut_fades_in_and_out_and_keeps_the_music_between_untouched()
    {
        // Stereo: left and right apart, so a fade that mixes the channels up shows.
        var samples = new short[2 * 60 * Rate];
        for (int f = 0; f < samples.Length / 2; f++)
        {
            samples[2 * f] = 10000;
            samples[2 * f + 1] = -5000;
        }
        int first = 12 * Rate, frames = 30 * Rate;
        var cut = PreviewSection.Cut(samples, 2, Rate, first, frames);
        Assert.Equal(2 * frames, cut.Length);
        Assert.InRange(cut[0], 0, 10);
        Assert.InRange(cut[^2], 0, 10);
        Assert.InRange(cut[^1], -5, 0);
        Assert.Equal(10000, cut[2 * (int)(PreviewSection.FadeIn * Rate)]);
        Assert.Equal(-5000, cut[2 * (frames - (int)(PreviewSection.FadeOut * Rate)) - 1]);
        // Half way through each fade, about half the level (the curve is symmetric), rising and falling steadily.
        Assert.InRange(cut[2 * (int)(PreviewSection.FadeIn * Rate / 2)], 4800, 5200);
        for (int f = 1; f < PreviewSection.FadeIn * Rate; f++) Assert.True(cut[2 * f] >= cut[2 * (f - 1)]);
        for (int f = frames - (int)(PreviewSection.FadeOut * Rate) + 1; f < frames; f++) Assert.True(cut[2 * f] <= cut[2 * (f - 1)]);
    }
}
