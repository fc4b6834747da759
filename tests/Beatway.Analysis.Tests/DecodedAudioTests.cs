/*
 * Checks that a stereo buffer of 264600 samples counts as 132300 frames, or three seconds.
 */
using Beatway.Analysis;

namespace Beatway.Analysis.Tests;

public class DecodedAudioTests
{
    [Fact]
    public void Length_counts_frames_not_samples()
    {
        var audio = new DecodedAudio(44100, 2, new short[44100 * 2 * 3], "test");
        Assert.Equal(44100 * 3, audio.Frames);
        Assert.Equal(3.0, audio.Duration, 9);
    }
}
