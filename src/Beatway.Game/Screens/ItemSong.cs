namespace Beatway.Game;

/// <summary>One song row: its buttons, labels and rank stars. The song list fills it from the store; the
/// result panel uses it for the songs it offers.</summary>
public class ItemSong : Behaviour
{
    public Button? btnBgSong;
    public int idsong;
    public Button? btnPlayMusic;
    public Button? btnPlayGame;
    public Button? btnLike;

    /// <summary>Watches the song's best ride; shown when one is kept.</summary>
    public Button? btnWatchBest;
    public TextLabel? txtName;
    public TextLabel? txtScore;
    public SceneObject? groupStar;
    public SceneObject? txtViewVideo;
    public SceneObject? effBtnPlay;
    public SceneObject?[] rank = new SceneObject?[3];

    /// <summary>The spinner on the disc button.</summary>
    internal AutoRound? Disc => btnPlayMusic?.GetComponent<AutoRound>();

    /// <summary>Shows a picture on a button's image, optionally at the picture's natural size.</summary>
    internal static void Show(Component? target, Sprite? sprite, bool nativeSize = false) =>
        Show(target?.SceneObject, sprite, nativeSize);

    internal static void Show(SceneObject? target, Sprite? sprite, bool nativeSize = false)
    {
        var image = target?.GetComponent<Image>();
        if (image == null) return;
        image.Sprite = sprite;
        if (nativeSize) image.SetNativeSize();
    }

    /// <summary>Resizes a button's image to its picture's natural size.</summary>
    internal static void FitToPicture(Component? target) => target?.GetComponent<Image>()?.SetNativeSize();

    /// <summary>Stops the disc and stands it upright.</summary>
    internal void StopDisc()
    {
        var disc = Disc;
        if (disc == null) return;
        disc.isRound = false;
        disc.Transform.EulerAngles = Vector3.Zero;
    }
}
