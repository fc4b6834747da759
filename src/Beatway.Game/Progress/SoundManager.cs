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
        Changes++;
        DropPreview();
        if (music == null) return;
        music.Clip = dataSong.songs[index].audio;
        music.Play();
        music.Loop = loop;
    }

    /// <summary>Counts what was started or stopped on <see cref="music"/>, so a preview made in the
    /// background can tell that something else has been asked for since.</summary>
    public int Changes { get; private set; }

    /// <summary>Whose preview section plays on <see cref="music"/> (an own track's hash), or null.</summary>
    public string? PreviewKey { get; private set; }

    /// <summary>Plays a preview section that is no built-in song, looping; the next song asked for
    /// starts from its beginning. The section is let go as soon as anything else plays or the music stops.</summary>
    public void PlayPreview(string key, AudioClip clip)
    {
        idOldPlaying = -1;
        Changes++;
        PreviewKey = key;
        if (music == null) return;
        music.Clip = clip;
        music.Loop = true;
        music.Play();
    }

    public void PauseMusic() => music?.Pause();

    public void UnPauseMusic() => music?.UnPause();

    public void StopMusic()
    {
        Changes++;
        music?.Stop();
        DropPreview();
    }

    // A built-in song's samples are released by the device once it stops; a preview's section is the
    // clip itself, so the source lets go of it.
    private void DropPreview()
    {
        if (PreviewKey == null) return;
        PreviewKey = null;
        if (music != null) music.Clip = null;
    }

    public override string ToString() => $"SoundManager ({dataSong.songs.Length} songs)";
}
