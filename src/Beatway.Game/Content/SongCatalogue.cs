namespace Beatway.Game;

// Stand-in until the authored catalogue with its synthesised songs lands.
public static class SongCatalogue
{
    public static DataSong Create(IClipCache cache)
    {
        var songs = new Song[8];
        for (int i = 0; i < 8; i++)
        {
            var table = ArrayBeat.TableOf(i);
            float length = table.Length > 0 ? table[^1] + 4f : 60f;
            songs[i] = new Song
            {
                id = i,
                s_Name = "Song " + (i + 1),
                typeSong = i < 3 ? TypeSong.Default : i < 6 ? TypeSong.Ad : TypeSong.Currency_Soft,
                audio = new AudioClip("song" + i, 44100, 1, (int)(length * 44100), () => new float[(int)(length * 44100)]),
            };
        }
        return new DataSong { songs = songs };
    }
}
