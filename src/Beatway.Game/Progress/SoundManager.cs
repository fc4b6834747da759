namespace Beatway.Game;

/// <summary>The one music player of the application, alive across scene loads: it holds the catalogue and
/// the source on which previews and menu music play.</summary>
public class SoundManager : Behaviour
{
    public static SoundManager? Instance;

    public DataSong dataSong = new();
    public OwnMusic? ownMusic;
    public AudioSource? buttonClick;
    public AudioSource? music;
    public int idOldPlaying = -1;

    protected override void OnCreate()
    {
        if (!Instance.LivesIn(Engine))
        {
            Instance = this;
        }
        else if (Instance != this)
        {
            // Another player already runs (its scene was loaded again): the first one stays in charge.
            Destroy(SceneObject);
        }
        DontDestroyOnLoad(SceneObject);
    }

    public void PlayMusic(int index, bool loop, bool checkListSong)
    {
        if (index == idOldPlaying && checkListSong) return;
        if (index < 0 || index >= dataSong.songs.Length)
        {
            Log("PlayMusic: no song " + index);
            return;
        }
        idOldPlaying = index;
        if (music == null) return;
        music.Clip = dataSong.songs[index].audio;
        music.Play();
        music.Loop = loop;
    }

    public void PauseMusic() => music?.Pause();

    public void UnPauseMusic() => music?.UnPause();

    public void StopMusic() => music?.Stop();

    public override string ToString() => $"SoundManager ({dataSong.songs.Length} songs)";
}
