using static Beatway.Game.Tests.OwnMusicListTests;

namespace Beatway.Game.Tests;

/// <summary>Own tracks previewed in the song list as a player selects them with the mouse and the keys.</summary>
public class OwnMusicPreviewTests
{
    /// <summary>Makes previews when the test says, as the desktop's worker would some frames after asked.</summary>
    private sealed class Previewer : ITrackPreviewer
    {
        public readonly List<string> Requested = [];
        public TrackBeats? BeatsGiven;
        public int Cancels;
        private TrackPreview? ready;

        public void Request(TrackEntry track, TrackBeats? beats)
        {
            Requested.Add(track.Hash!);
            BeatsGiven = beats;
            ready = null;
        }

        public TrackPreview? TakeReady()
        {
            var r = ready;
            ready = null;
            return r;
        }

        public void Cancel()
        {
            Cancels++;
            ready = null;
        }

        public AudioClip Make(string hash, float from)
        {
            var clip = new AudioClip(hash + " (preview)", 44100, 2, new short[44100 * 2 * 30]);
            ready = new TrackPreview(hash, clip, from, null);
            return clip;
        }

        public void Fail(string hash, string reason) => ready = new TrackPreview(hash, null, 0f, reason);
    }

    private static SoundManager Player => SoundManager.Instance!;
    private static AudioSource Music => Player.music!;
    private static string NowPlaying => ListSongController.instance!.txtShowNameSong!.Text;

    private static Button Card(Setup s, string title) => RowShowing(s, title).SceneObject.GetComponentInChildren<Button>()!;

    [Fact]
    public void A_click_previews_a_track_another_switches_a_song_takes_over_and_a_second_click_rides_it()
    {
        var previewer = new Previewer();
        var s = Open(30, previewer);
        s.Game.Step(40);
        // Before, with own music in the list no song played on entering it: its rows were looked up by the
        // place among the list's children that the own music's rows had taken.
        Assert.Same(SongCatalogue.At(0)!.audio, Music.Clip);
        ScrollToTracks(s, 0);

        Card(s, "Track 0002").Click();
        s.Game.Step();
        Assert.Equal(["h2"], previewer.Requested);
        Assert.Equal(200 - 2, previewer.BeatsGiven!.Bpm); // its beats, to start the section on one
        Assert.False(Music.IsPlaying);
        Assert.False(ListSongController.instance!.panelLoadding!.ActiveSelf);
        Assert.Equal("Track 0002", NowPlaying);
        Assert.Equal("Preview coming · click again to ride", RowShowing(s, "Track 0002").txtDetails!.Text);

        var first = previewer.Make("h2", 64f);
        s.Game.Step();
        Assert.Same(first, Music.Clip);
        Assert.True(Music.IsPlaying);
        Assert.True(Music.Loop);
        Assert.Equal(AudioGroup.Music, Music.Group); // under the music volume
        Assert.Equal("Preview from 1:04 · click again to ride", RowShowing(s, "Track 0002").txtDetails!.Text);

        // Another track: the first stops at once; a preview of the first that comes late is not played.
        Card(s, "Track 0005").Click();
        s.Game.Step();
        Assert.False(Music.IsPlaying);
        Assert.Null(Music.Clip);
        Assert.Equal("Artist C · 1:02 · 198 BPM", RowShowing(s, "Track 0002").txtDetails!.Text);
        previewer.Make("h2", 64f);
        s.Game.Step();
        Assert.False(Music.IsPlaying);
        var second = previewer.Make("h5", 10f);
        s.Game.Step();
        Assert.Same(second, Music.Clip);

        // A built-in song's preview takes over, and lets go of the section; the track's row shows its details.
        var songRows = new List<ItemSong>();
        s.Game.Engine.FindObjectsOfType(songRows);
        ListSongController.instance.btnPlayMusicClick(songRows.Single(r => r.idsong == 1).SceneObject);
        s.Game.Step();
        Assert.Same(SongCatalogue.At(1)!.audio, Music.Clip);
        Assert.Null(Player.PreviewKey);
        Assert.Equal("Artist A · 1:05 · 195 BPM", RowShowing(s, "Track 0005").txtDetails!.Text);

        // Selected again, then clicked again: ridden, and its preview stops for the loading panel.
        Card(s, "Track 0005").Click();
        s.Game.Step();
        previewer.Make("h5", 10f);
        s.Game.Step();
        Assert.True(Music.IsPlaying);
        Card(s, "Track 0005").Click();
        s.Game.Step();
        Assert.False(Music.IsPlaying);
        Assert.Null(Music.Clip);
        Assert.True(ListSongController.instance.panelLoadding.ActiveSelf);
        Assert.Contains(("h5", true), s.Preparer.Asked);
        // A preview asked for before the ride and made after it stays silent.
        previewer.Make("h5", 10f);
        s.Game.Step();
        Assert.False(Music.IsPlaying);
    }

    [Fact]
    public void The_keys_focus_resting_on_a_row_previews_it_a_file_that_cannot_be_decoded_says_so_and_leaving_stops_it()
    {
        var previewer = new Previewer();
        var s = Open(30, previewer);
        s.Game.Step(40);
        ScrollToTracks(s, 0);
        // A key makes the focus shown; then it rests on a track's row.
        s.Game.Runner.Input.SetKey(Key.Tab, true);
        s.Game.Step();
        s.Game.Runner.Input.SetKey(Key.Tab, false);
        s.Game.Engine.UI.SetFocus(Card(s, "Track 0004"));
        s.Game.Step(10);
        Assert.Empty(previewer.Requested); // passing over a row starts nothing
        s.Game.Step((int)(OwnMusicPreview.FocusDwell * 60));
        Assert.Equal(["h4"], previewer.Requested);
        Assert.Equal("Preview coming · Enter to ride", RowShowing(s, "Track 0004").txtDetails!.Text);

        // The file is gone (or is not audio): its row says so, and nothing plays.
        previewer.Fail("h4", "file not found");
        s.Game.Step();
        var row = RowShowing(s, "Track 0004");
        Assert.Equal("No preview: file not found", row.txtDetails!.Text);
        Assert.Equal(UIKit.Hot, row.txtDetails.Color);
        Assert.False(Music.IsPlaying);

        s.Game.Engine.UI.SetFocus(Card(s, "Track 0006"));
        s.Game.Step(30);
        previewer.Make("h6", 5f);
        s.Game.Step();
        Assert.Equal("h6", Player.PreviewKey);
        Assert.True(Music.IsPlaying);

        // Leaving the list stops the preview and lets go of its section.
        s.Game.Runner.Load(GameScenes.Loading);
        s.Game.Step(2);
        Assert.False(Music.IsPlaying);
        Assert.Null(Player.PreviewKey);
        Assert.Null(Music.Clip);
    }

    [Fact]
    public void The_big_play_button_rides_the_selected_track_and_back_from_its_ride_the_list_previews_it_again()
    {
        var previewer = new Previewer();
        var s = Open(10, previewer);
        s.Game.Step(40);
        ScrollToTracks(s, 0);
        Card(s, "Track 0003").Click();
        s.Game.Step();
        ListSongController.instance!.btnCenterClick();
        s.Game.Step();
        Assert.Contains(("h3", true), s.Preparer.Asked);
        var ride = OwnTrackRideTests.Track("h3", 20f, 0.5f, "Track 0003");
        s.Preparer.States["h3"] = new Preparation("h3", 1f, ride, ride.Beats, null);
        Assert.True(s.Game.StepUntil(() => s.Game.Engine.Scenes.ActiveSceneIndex == GameScenes.Game, 200));

        previewer.Requested.Clear();
        s.Game.Runner.Load(GameScenes.ListSong);
        s.Game.Step(40);
        Assert.Equal(["h3"], previewer.Requested);
        Assert.Equal("Track 0003", NowPlaying);
    }
}
