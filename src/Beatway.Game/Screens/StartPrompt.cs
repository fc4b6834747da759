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
        var song = SongCatalogue.At(PlayerPrefsController.MusicPlay) ?? SongCatalogue.At(0);
        if (txtTitle != null) txtTitle.Text = song?.s_Name ?? "";
        if (txtArtist != null) txtArtist.Text = string.IsNullOrEmpty(song?.s_Artist) ? "" : "by " + song.s_Artist;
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
