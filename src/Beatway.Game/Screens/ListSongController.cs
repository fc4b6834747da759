namespace Beatway.Game;

/// <summary>The song list screen.</summary>
public partial class ListSongController : Behaviour
{
    public static ListSongController? instance;

    protected override void OnCreate() => instance = this;

    public void OnCompleteVideoAds() { }
}
