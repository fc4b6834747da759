/*
 * Builds the rows that show songs, each a tree of scene objects with its buttons, texts and
 * pictures. The two list rows come as templates, whose lambda makes a fresh, parentless row from
 * the engine it is given, while an offer row is built at once under its parent. Both kinds of song
 * row carry an ItemSong on their root, and the builders store the parts in its fields so that
 * other code can fill and switch them later. Names start empty, and some buttons are left without
 * a handler for the caller to bind.
 */
namespace Beatway.Game;

/// <summary>The song rows of the list and of the result panel's offers, and the list's policy row.</summary>
public static class SongRows
{
    /// <summary>Width of a list row's card inside the 1080-wide list.</summary>
    private const float CardInset = 40f;

    // Spin of a previewing disc, degrees per game second.
    private const float DiscSpeed = 140f;

    /// <summary>The list's song row: disc, name, earned stars or the video hint, best score, like and play.
    /// The list places it, fills it and listens to its buttons; the like button is bound here.</summary>
    public static Template ListRow(ListSongController list) => new("itemSong", e =>
    {
        var row = new SceneObject(e, "itemSong");
        row.AddComponent<LayoutRect>().SizeDelta = new Vector2(1080f, ListSongController.RowHeight);
        var item = row.AddComponent<ItemSong>();

        // CardInset is the margin on each side, so the card is 1080 - 2 * 40 = 1000 wide. The x
        // positions below are measured on that card.
        var card = UIKit.Stretch(row, "btnBgSong", CardInset, 10f, CardInset, 10f);
        var cardImage = card.AddComponent<Image>();
        cardImage.Sprite = UISprites.RowFree;
        item.btnBgSong = card.AddComponent<Button>();
        // The whole row previews under the mouse; the keys reach its disc, like and play buttons instead.
        item.btnBgSong.Navigable = false;
        card.AddComponent<BtnClickPlaySound>();

        // Shares the disc's centre but is 200 wide against 150, so 25 units of glow stand out all
        // round. It starts hidden.
        var halo = UIKit.Picture(card, "effBtnPlay", UISprites.Halo, Palette.Accent,
            new Place(UIKit.Left, new Vector2(110f, 0f), new Vector2(200f, 200f)));
        item.effBtnPlay = halo.SceneObject;
        halo.SceneObject.SetActive(false);
        item.btnPlayMusic = Disc(card, UISprites.Disc, new Vector2(110f, 0f), 150f);

        // Runs from 215 to 795, just short of the play button, which begins at 1000 - 105 - 90 =
        // 805. Widening either one makes them collide.
        item.txtName = UIKit.Text(card, "txtName", "", new TextStyle(46f, Bold: true, Align: TextAlign.Left),
            new Place(UIKit.Left, new Vector2(215f, 40f), new Vector2(580f, 70f), UIKit.Left));

        var stars = UIKit.Box(card, "groupStar", new Place(UIKit.Left, new Vector2(215f, -40f), new Vector2(160f, 50f), UIKit.Left));
        // Star k is centred at 23 + 52k, giving 23, 75 and 127: stars 46 wide with gaps of 6.
        // Three end at 150, inside the box of 160; a fourth would overrun it.
        for (int k = 0; k < item.rank.Length; k++)
            item.rank[k] = UIKit.Picture(stars, "rank" + k, UISprites.StarRankDim, Color.White,
                new Place(UIKit.Left, new Vector2(23f + 52f * k, 0f), new Vector2(46f, 46f))).SceneObject;
        item.groupStar = stars;

        // Takes the same spot as the stars, and both are left active here, so whatever fills the
        // row has to hide one of them.
        var hint = UIKit.Box(card, "txtViewVideo", new Place(UIKit.Left, new Vector2(215f, -40f), new Vector2(200f, 50f), UIKit.Left));
        UIKit.Picture(hint, "icon", UISprites.IconVideo, UIKit.Hot, new Place(UIKit.Left, new Vector2(24f, 0f), new Vector2(48f, 48f)));
        UIKit.Text(hint, "label", "UNLOCK", new TextStyle(32f, Color: Color.FromHex(0xFF9BE0), Bold: true, Align: TextAlign.Left),
            new Place(UIKit.Left, new Vector2(56f, 0f), new Vector2(144f, 50f), UIKit.Left));
        item.txtViewVideo = hint;

        // Right-aligned to end at 530 while the score starts at 545, so the gap of 15 holds
        // whatever the score's length.
        UIKit.Text(card, "best", "BEST", new TextStyle(30f, Color: UIKit.Dim, Align: TextAlign.Right),
            new Place(UIKit.Left, new Vector2(530f, -40f), new Vector2(90f, 50f), UIKit.Right));
        item.txtScore = UIKit.Text(card, "txtScore", "0", new TextStyle(40f, Bold: true, Align: TextAlign.Left),
            new Place(UIKit.Left, new Vector2(545f, -40f), new Vector2(140f, 56f), UIKit.Left));

        item.btnLike = UIKit.Button(card, "btnLike", UISprites.HeartNoLike, Color.White,
            new Place(UIKit.Left, new Vector2(745f, -38f), new Vector2(76f, 76f)));
        // The row goes along with the handler, so one handler can serve every row and still tell
        // which was clicked.
        item.btnLike.Bind(list.btnLikeClick, row);

        item.btnWatchBest = UIKit.IconButton(card, "btnWatchBest", UISprites.IconPlay, Palette.Accent.WithAlpha(0.55f), UIKit.Left,
            new Vector2(745f, 40f), 70f, Palette.Text);
        item.btnWatchBest.SceneObject.SetActive(false);

        item.btnPlayGame = UIKit.Button(card, "btnPlayGame", UISprites.PlayButton, Color.White,
            new Place(UIKit.Right, new Vector2(-105f, 0f), new Vector2(180f, 104f)));
        return row;
    });

    /// <summary>The last row of the list: opens the privacy policy.</summary>
    public static Template PolicyRow() => new("itemPolicy", e =>
    {
        // As high as a song row, so it fits the list's even spacing.
        var row = new SceneObject(e, "itemPolicy");
        row.AddComponent<LayoutRect>().SizeDelta = new Vector2(1080f, ListSongController.RowHeight);
        var button = UIKit.Button(row, "btnPolicy", UISprites.Panel, new Color(1f, 1f, 1f, 0.08f),
            new Place(UIKit.Centre, Vector2.Zero, new Vector2(1080f - 2f * CardInset, 130f)));
        var card = button.SceneObject;
        UIKit.Picture(card, "icon", UISprites.IconPolicy, Palette.Accent,
            new Place(UIKit.Left, new Vector2(80f, 0f), new Vector2(72f, 72f)));
        UIKit.Text(card, "title", "PRIVACY POLICY", new TextStyle(42f, Bold: true, Align: TextAlign.Left),
            new Place(UIKit.Left, new Vector2(150f, 16f), new Vector2(600f, 60f), UIKit.Left));
        UIKit.Text(card, "hint", "Opens in your web browser", new TextStyle(32f, Color: UIKit.Dim, Align: TextAlign.Left),
            new Place(UIKit.Left, new Vector2(150f, -30f), new Vector2(600f, 50f), UIKit.Left));
        return row;
    });

    /// <summary>An offered song on the result panel: disc to preview it, its name, and play (or unlock).</summary>
    public static SceneObject OfferRow(SceneObject parent, string name, UIGamePlayController screen, Vector2 position)
    {
        // Only the disc, name and play button of this ItemSong are set. Code shared with list rows
        // must expect its score, like button and star group to be null.
        var row = UIKit.Box(parent, name, new Place(UIKit.Top, position, new Vector2(880f, 160f)));
        var item = row.AddComponent<ItemSong>();
        UIKit.Picture(row, "bg", UISprites.RowFree, Color.White, new Place(UIKit.Centre, Vector2.Zero, new Vector2(880f, 160f)));
        // Sized by the sprite's own width, not the list's 150, so changing the picture changes
        // this disc too.
        item.btnPlayMusic = Disc(row, UISprites.Disc, new Vector2(100f, 0f), UISprites.Disc.Width);
        item.btnPlayMusic.Bind(screen.btnViewNewSongClick, row);
        item.txtName = UIKit.Text(row, "txtName", "", new TextStyle(42f, Bold: true, Align: TextAlign.Left),
            new Place(UIKit.Left, new Vector2(190f, 0f), new Vector2(490f, 70f), UIKit.Left));
        item.btnPlayGame = UIKit.Button(row, "btnPlayGame", UISprites.PlayButton, Color.White,
            new Place(UIKit.Right, new Vector2(-105f, 0f), new Vector2(180f, 104f)));
        item.btnPlayGame.Bind(screen.btnPlayNewSongClick, row);
        return row;
    }

    /// <summary>
    /// One size serves as width and height, keeping the disc round as it turns. No click is bound
    /// here: OfferRow binds its own, and ListRow leaves that to the list.
    /// </summary>
    private static Button Disc(SceneObject parent, Sprite sprite, Vector2 position, float size)
    {
        var disc = UIKit.Button(parent, "btnPlayMusic", sprite, Color.White, new Place(UIKit.Left, position, new Vector2(size, size)));
        disc.SceneObject.AddComponent<AutoRound>().speed = DiscSpeed;
        return disc;
    }
}
