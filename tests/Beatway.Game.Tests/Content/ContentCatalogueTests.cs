/*
 * Checks the song catalogue that SongCatalogue.Create builds against the beat tables, the synth
 * and the list of styles. The position in the songs array ties them together: the same index picks
 * the song, its beat table, its cache key and its style, so all of them must keep one order. Each
 * test that needs a catalogue builds it over a new memory cache, so no stored clip leaks from one
 * test to the next.
 */
using Beatway.Engine;
using Beatway.Game;

namespace Beatway.Game.Tests;

public class ContentCatalogueTests
{
    [Theory]
    [InlineData(0, TypeSong.Default)]
    [InlineData(1, TypeSong.Default)]
    [InlineData(2, TypeSong.Default)]
    [InlineData(3, TypeSong.Ad)]
    [InlineData(4, TypeSong.Ad)]
    [InlineData(5, TypeSong.Ad)]
    [InlineData(6, TypeSong.Currency_Soft)]
    [InlineData(7, TypeSong.Currency_Soft)]
    public void EachPositionHoldsItsSongWithItsUnlockType(int position, TypeSong type)
    {
        var songs = SongCatalogue.Create(new MemoryClipCache()).songs;
        Assert.Equal(8, songs.Length);
        var song = songs[position];
        Assert.Equal(position, song.id);
        Assert.Equal(type, song.typeSong);
        Assert.Equal(BeatTableData.FieldNames[position] + ".f32", song.s_TimeBeatNhiphan);
    }

    [Fact]
    public void TitlesAreOurOwnAndDistinct()
    {
        var titles = SongCatalogue.Create(new MemoryClipCache()).songs.Select(s => s.s_Name).ToArray();
        Assert.All(titles, t => Assert.False(string.IsNullOrWhiteSpace(t)));
        Assert.Equal(titles.Length, titles.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        foreach (var field in BeatTableData.FieldNames)
        {
            // Drops the first three characters of the field name and compares what is left with
            // titles stripped of spaces, so a table name split over two words of a title is caught
            // too.
            string tableName = field[3..];
            Assert.DoesNotContain(titles, t => t.Replace(" ", "").Contains(tableName, StringComparison.OrdinalIgnoreCase));
        }
    }

    [Fact]
    public void ClipsWaitUntilFirstPlayedAndLastFourSecondsPastTheLastBeat()
    {
        var songs = SongCatalogue.Create(new MemoryClipCache()).songs;
        for (int i = 0; i < songs.Length; i++)
        {
            var clip = songs[i].audio!;
            // Comes before anything asks for samples: rate, channels, name and length must all be
            // known without rendering.
            Assert.False(clip.IsLoaded);
            Assert.Equal(44100, clip.SampleRate);
            Assert.Equal(1, clip.Channels);
            Assert.Equal(songs[i].s_Name, clip.Name);
            float last = BeatTableData.LoadSong(i)[^1];
            // A clip holds a whole number of frames, so its length may miss the exact time by a
            // fraction of one frame, about 0.00002 s.
            Assert.Equal(last + 4.0, clip.Length, 1.0 / 44100);
        }
    }

    [Fact]
    public void AClipAlreadyInTheCacheIsNotRenderedAgain()
    {
        var cache = new MemoryClipCache();
        int frames = SongSynth.FrameCount(BeatTableData.LoadSong(5));
        var stored = new short[frames];
        stored[123] = 16384;
        cache.Store(SongSynth.CacheKey(5), stored);

        var clip = SongCatalogue.Create(cache).songs[5].audio!;

        // Compares references, so an equal array rendered afresh would fail.
        Assert.Same(stored, clip.GetSamples());
        // The one store is the test's own; a render would have added a second.
        Assert.Equal(1, cache.StoreCount);
    }

    [Fact]
    public void CacheKeysNameTheSongAndTheSynthVersion()
    {
        var keys = Enumerable.Range(0, 8).Select(SongSynth.CacheKey).ToArray();
        Assert.Equal(8, keys.Distinct().Count());
        Assert.Equal($"song3-v{SongSynth.Version}", keys[3]);
    }

    [Fact]
    public void EverySongHasItsOwnKeyAndTempo()
    {
        var styles = SongStyles.All;
        Assert.Equal(BeatTableData.FieldNames, styles.Select(s => s.FieldName));
        // Modulo 12 ignores the octave: tonics 48 and 60 both give 0 and would count as the same
        // key.
        Assert.Equal(8, styles.Select(s => s.Tonic % 12).Distinct().Count());
        // A period in seconds becomes beats per minute, 0.5 giving 120. Rounding makes tempos that
        // differ by a mere fraction count as equal.
        Assert.Equal(8, styles.Select(s => Math.Round(60 / s.Tempo[0].Period)).Distinct().Count());
    }
}
