using Beatway.Engine;

namespace Beatway.Engine.Tests;

/// <summary>Pictures and clips made by code on first use: made once however many threads ask at the same
/// time (a host paints and loads ahead on workers), and made again after their memory was given back.</summary>
public class MadeOnUseTests
{
    [Fact]
    public void A_sprite_asked_for_on_many_threads_is_painted_once_and_again_after_it_is_let_go()
    {
        int painted = 0;
        var sprite = new Sprite("sky", 64, 64, (p, w, h) =>
        {
            Interlocked.Increment(ref painted);
            Thread.Sleep(20);
            p[0] = 7;
        });
        var seen = new byte[8][];
        Parallel.For(0, seen.Length, i => seen[i] = sprite.GetPixels());
        Assert.Equal(1, painted);
        Assert.All(seen, p => Assert.Same(seen[0], p));

        sprite.ReleasePixels();
        Assert.False(sprite.IsPainted);
        Assert.Equal(7, sprite.GetPixels()[0]);
        Assert.Equal(2, painted);
    }

    [Fact]
    public void A_clip_made_by_its_source_is_made_again_after_release_and_given_samples_stay()
    {
        int made = 0;
        var song = new AudioClip("song", 100, 1, 3, () =>
        {
            Interlocked.Increment(ref made);
            return [1, 2, 3];
        });
        Parallel.For(0, 8, _ => song.GetSamples());
        Assert.Equal(1, made);
        song.Release();
        Assert.False(song.IsLoaded);
        Assert.Equal(new short[] { 1, 2, 3 }, song.GetSamples());
        Assert.Equal(2, made);

        var effect = new AudioClip("click", 100, 1, new short[] { 5 });
        effect.Release();
        Assert.True(effect.IsLoaded);
    }
}
