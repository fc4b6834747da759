using System.Globalization;

namespace Beatway.Game;

/// <summary>
/// The loading screen: a percent counter that climbs from 0 to 100 in small random steps. On the very first
/// run it then unlocks the free songs and goes straight into a ride; later runs go to the song list.
/// </summary>
public class Loading : Behaviour
{
    public SceneObject? canvas;
    public TextLabel? txtPersentLoad;

    /// <summary>Scale of the counter's random waits, in seconds: each step waits between a half and a
    /// whole hundredth of it.</summary>
    public float timeDelay = 3f;

    public int persent;

    /// <summary>A bar that follows the counter.</summary>
    public Image? imgPersentLoad;

    protected override void OnStart()
    {
        foreach (var picture in GameScene.Pictures()) Engine.Rendering.Preload(picture);
        KeepSelectedSongInCatalogue();
        canvas?.SetActive(true);
        ShowCounter();
        StartRoutine(CounterStep());
    }

    /// <summary>A stored song outside the catalogue (a catalogue that shrank, a damaged store) would leave
    /// the list without a current song; the first song takes its place.</summary>
    private void KeepSelectedSongInCatalogue()
    {
        int selected = PlayerPrefsController.MusicPlay;
        int count = SongCatalogue.All.Length;
        if (selected == 0 || (selected > 0 && selected < count)) return;
        Log("musicplay " + selected.ToString(CultureInfo.InvariantCulture) + " is not a song of the catalogue; using 0");
        PlayerPrefsController.MusicPlay = 0;
    }

    private IEnumerator CounterStep()
    {
        yield return Wait.Seconds(Random.Range(timeDelay / 100f * 0.5f, timeDelay / 100f));
        if (persent > 100)
        {
            yield return Wait.Seconds(1f);
            HandOff();
            yield break;
        }
        ShowCounter();
        persent += 1;
        StartRoutine(CounterStep());
    }

    private void ShowCounter()
    {
        if (txtPersentLoad != null) txtPersentLoad.Text = string.Format(CultureInfo.InvariantCulture, "{0:0}%", persent);
        if (imgPersentLoad != null) imgPersentLoad.FillAmount = persent / 100f;
    }

    private void HandOff()
    {
        if (PlayerPrefsController.firtApp())
        {
            var songs = SongCatalogue.All;
            for (int i = 0; i < songs.Length; i++)
            {
                songs[i].id = i;
                if (songs[i].typeSong == TypeSong.Default) PlayerPrefsController.setTypeMusic(i, 1);
            }
            PlayerPrefsController.setFirtApp(1);
            Scenes.Load(GameScenes.Game);
        }
        else
        {
            Scenes.Load(GameScenes.ListSong);
        }
    }
}
