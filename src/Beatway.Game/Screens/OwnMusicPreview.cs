namespace Beatway.Game;

/// <summary>
/// The preview of the player's own tracks in the song list. Selecting a track's row (a click, or resting the
/// keys' focus on it) makes it the current track: "NOW PLAYING" names it and a section of it plays on the
/// music player, looping with its fades, as a built-in song's preview does; a second click, Enter or the
/// big play button rides it. The section is made off the frame thread, and the row says so meanwhile; a
/// file that cannot be decoded (or is gone) says why on its row, and nothing plays. The preview stops when
/// anything else is played, a ride starts or the list is left.
/// </summary>
public class OwnMusicPreview : Behaviour
{
    /// <summary>Real seconds the keys' focus rests on a row before its preview starts, so stepping down the
    /// list does not start a decode at every row passed.</summary>
    public const float FocusDwell = 0.3f;

    // Game seconds after entering the list before the track ridden last is previewed, as for a song.
    private const float FirstPreviewDelay = 0.5f;

    public ListSongController? songs;

    /// <summary>The selected track: its preview plays, is being made, or could not be made.</summary>
    public TrackEntry? Selected { get; private set; }

    /// <summary>Seconds into the selected track where its preview starts; NaN until it plays.</summary>
    public float From { get; private set; } = float.NaN;

    /// <summary>Why the selected track has no preview, or null.</summary>
    public string? Failure { get; private set; }

    private string? waitingFor;
    private int changesSeen;
    private TrackEntry? focusTrack;
    private double focusSince;
    private string? line;
    private InputDevice lineDevice;

    private static OwnMusic? Own => OwnMusic.Current;
    private static SoundManager? Player => SoundManager.Instance.IsAlive() ? SoundManager.Instance : null;

    public bool IsSelected(TrackEntry track) => Selected != null && Same(Selected, track);

    private static bool Same(TrackEntry a, TrackEntry b) =>
        ReferenceEquals(a, b) || (a.Hash != null ? a.Hash == b.Hash : a.Path == b.Path);

    protected override void OnStart()
    {
        // Back from a ride of an own track: that track is the current one, and its preview plays.
        if (OwnMusic.RidingNow is TrackRide ridden) StartRoutine(PreviewRidden(ridden.Hash));
    }

    private IEnumerator PreviewRidden(string hash)
    {
        yield return Wait.Seconds(FirstPreviewDelay);
        var track = Own?.Library.FindByHash(hash);
        if (track != null && Selected == null && !(songs?.panelLoadding?.ActiveSelf ?? false)) Select(track);
    }

    /// <summary>Makes a track the current one and starts its preview; what played before stops.</summary>
    public void Select(TrackEntry track)
    {
        var own = Own;
        var player = Player;
        if (own == null) return;
        Selected = track;
        From = float.NaN;
        Failure = null;
        waitingFor = null;
        line = null;
        songs?.StopDisc();
        if (songs?.txtShowNameSong != null) songs.txtShowNameSong.Text = track.Title;
        if (player != null)
        {
            player.StopMusic();
            // The built-in song that played before starts again when it is chosen again.
            player.idOldPlaying = -1;
            changesSeen = player.Changes;
        }
        if (own.Previewer == null) return;
        if (track.Hash == null)
        {
            own.Previewer.Cancel();
            Failure = track.Reason ?? "cannot be read";
            return;
        }
        own.Previewer.Request(track, own.Preparer?.StateOf(track.Hash)?.Beats);
        waitingFor = track.Hash;
    }

    /// <summary>Once a frame, before the rows are laid out: plays a preview made since, and follows what
    /// else the music player was asked for and where the keys' focus rests.</summary>
    public void Follow()
    {
        var own = Own;
        var player = Player;
        if (own == null || player == null) return;
        if (Selected != null && player.Changes != changesSeen)
        {
            // Something else plays now (a song's preview, a ride): this track is no longer the current one.
            own.Previewer?.Cancel();
            Selected = null;
            waitingFor = null;
            line = null;
        }
        if (own.Previewer?.TakeReady() is TrackPreview made && made.Hash == waitingFor)
        {
            waitingFor = null;
            line = null;
            if (made.Clip != null)
            {
                From = made.From;
                player.PlayPreview(made.Hash, made.Clip);
                changesSeen = player.Changes;
            }
            else Failure = made.Failure ?? "cannot be played";
        }
        FollowFocus();
    }

    // The keys' focus resting on a track's row selects that track.
    private void FollowFocus()
    {
        var focused = Engine.UI.FocusVisible ? Engine.UI.Focused : null;
        var track = focused?.SceneObject.GetComponentInParent<OwnTrackRow>()?.Track;
        if (track == null || (Selected != null && Same(Selected, track)) || (songs?.panelLoadding?.ActiveSelf ?? false))
        {
            focusTrack = null;
            return;
        }
        if (focusTrack == null || !Same(focusTrack, track))
        {
            focusTrack = track;
            focusSince = Time.UnscaledTime;
            return;
        }
        if (Time.UnscaledTime - focusSince >= FocusDwell) Select(track);
    }

    /// <summary>The line the selected track's row shows in place of its details ("Preview from 1:12 ·
    /// click again to ride"), and its colour; null for any other row.</summary>
    public string? LineFor(TrackEntry track, out Color color)
    {
        color = Failure != null ? UIKit.Hot : Palette.Accent;
        if (Selected == null || !Same(Selected, track) || Own?.Previewer == null) return null;
        var device = Input.LastDevice;
        if (line != null && device == lineDevice) return line;
        lineDevice = device;
        string ride = device switch
        {
            InputDevice.Pointer => "click again to ride",
            InputDevice.Gamepad => "A to ride",
            _ => "Enter to ride",
        };
        line = Failure != null ? "No preview: " + Failure
            : waitingFor != null ? "Preview coming · " + ride
            : "Preview from " + OwnTrackRow.Clock(From) + " · " + ride;
        return line;
    }

    protected override void OnDestroyed()
    {
        // Leaving the list: the preview stops with it.
        Own?.Previewer?.Cancel();
        var player = Player;
        if (player?.PreviewKey != null) player.StopMusic();
    }
}
