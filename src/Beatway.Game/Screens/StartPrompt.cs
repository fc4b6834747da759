namespace Beatway.Game;

/// <summary>The tap-to-start screen's words: the song's title and artist, and the controls in use (a mouse
/// drag, the steering keys as bound, or the gamepad), following the device the player touched last.</summary>
public class StartPrompt : Behaviour
{
    public TextLabel? txtTitle;
    public TextLabel? txtArtist;
    public TextLabel? txtControls;

    private InputDevice shownDevice = (InputDevice)(-1);
    private bool shownLaneSnap;

    protected override void OnStart()
    {
        // A ride of the player's own track names that track, not the built-in song last chosen.
        string title, artist;
        if (OwnMusic.RidingNow is TrackRide own) (title, artist) = (own.Title, own.Artist);
        else
        {
            var song = SongCatalogue.At(PlayerPrefsController.MusicPlay) ?? SongCatalogue.At(0);
            (title, artist) = (song?.s_Name ?? "", song?.s_Artist ?? "");
        }
        if (txtTitle != null) txtTitle.Text = title;
        if (txtArtist != null) txtArtist.Text = string.IsNullOrEmpty(artist) ? "" : "by " + artist;
    }

    protected override void OnFrame()
    {
        // Rewritten only when the device changes, so the prompt makes no garbage while it waits.
        if (txtControls == null || (Input.LastDevice == shownDevice && Input.LaneSnap == shownLaneSnap)) return;
        shownDevice = Input.LastDevice;
        shownLaneSnap = Input.LaneSnap;
        txtControls.Text = UIGamePlayController.ControlsHint(Input);
    }
}
