/*
 * Builds the scene objects for the player's own tracks and hands their references to an
 * OwnMusicList, which is returned. Build makes the list component first, because the header, the
 * rows and the cancel button all bind to its click methods, and calls Row once for each place in
 * the pool. The header, the rows and the "Add music" row are all made at position zero under the
 * scroll content, and the changing texts are made empty. Placing and filling them is therefore
 * left to the code that holds the returned list.
 */
namespace Beatway.Game;

/// <summary>Builds "Your music" in the song list: its header, the pool of track rows, the "Add music" row,
/// and the own track's bar and cancel button on the loading panel.</summary>
public static class OwnMusicRows
{
    /// <summary>
    /// Space between the 1080-wide content's edge and a card, on each side; cards come out 1080 - 2
    /// * 40 = 1000 wide.
    /// </summary>
    private const float CardInset = 40f;

    /// <summary>
    /// Needs list.canvas to be set already, since the message line is hung on it. Links go both
    /// ways: the song list gets ownMusic, while the new list and its preview get the song list.
    /// </summary>
    public static OwnMusicList Build(EngineCore e, ListSongController list, ScrollView scroll, SceneObject content, SceneObject loadingPanel)
    {
        var own = new SceneObject(e, "OwnMusicList").AddComponent<OwnMusicList>();
        own.list = list;
        own.scroll = scroll;
        list.ownMusic = own;
        own.preview = own.SceneObject.AddComponent<OwnMusicPreview>();
        own.preview.songs = list;
        float inner = 1080f - 2f * CardInset;

        var header = UIKit.Box(content, "ownHeader", new Place(UIKit.Top, Vector2.Zero, new Vector2(1080f, OwnMusicList.HeaderHeight), UIKit.Top));
        UIKit.Text(header, "title", "YOUR MUSIC", new TextStyle(60f, Bold: true, Glow: Palette.Accent.WithAlpha(0.7f), Align: TextAlign.Left),
            new Place(UIKit.TopLeft, new Vector2(CardInset + 20f, -60f), new Vector2(560f, 80f), UIKit.Left));
        // Anchored and pivoted on the right, so a longer count grows to the left, towards the
        // title.
        own.txtCount = UIKit.Text(header, "count", "", new TextStyle(32f, Color: UIKit.Dim, Align: TextAlign.Right),
            new Place(UIKit.TopRight, new Vector2(-CardInset - 20f, -60f), new Vector2(440f, 60f), UIKit.Right));
        var search = UIKit.Picture(header, "search", UISprites.Panel, new Color(1f, 1f, 1f, 0.1f),
            new Place(UIKit.Top, new Vector2(0f, -150f), new Vector2(inner, 90f)));
        own.txtSearch = UIKit.Text(search.SceneObject, "text", "", new TextStyle(38f, Align: TextAlign.Left),
            new Place(UIKit.Left, new Vector2(30f, 0f), new Vector2(inner - 60f, 70f), UIKit.Left));
        // 235 is half the button's width of 470, which puts its left edge on the card inset (275 -
        // 235 = 40). The favourites button mirrors this from the right.
        var sort = UIKit.TextButton(header, "btnSort", "", new Color(1f, 1f, 1f, 0.16f), UIKit.TopLeft, new Vector2(CardInset + 235f, -250f),
            new Vector2(470f, 80f), Palette.Text, 34f);
        sort.AddListener(own.btnSortClick);
        // The caption is made empty and its label kept, so the text can be changed later without
        // searching for it again.
        own.txtSort = sort.SceneObject.GetComponentInChildren<TextLabel>();
        var favourites = UIKit.TextButton(header, "btnFavourites", "", new Color(1f, 1f, 1f, 0.16f), UIKit.TopRight,
            new Vector2(-CardInset - 235f, -250f), new Vector2(470f, 80f), Palette.Text, 34f);
        favourites.AddListener(own.btnFavouritesClick);
        own.txtFavourites = favourites.SceneObject.GetComponentInChildren<TextLabel>();
        own.header = header;

        // The pool has a fixed size and its rows are made once; a longer track list has to reuse
        // them.
        own.rows = new OwnTrackRow[OwnMusicList.PoolSize];
        for (int i = 0; i < own.rows.Length; i++) own.rows[i] = Row(content, own, i, inner);

        var add = UIKit.Box(content, "addMusic", new Place(UIKit.Top, Vector2.Zero, new Vector2(1080f, OwnMusicList.AddRowHeight), UIKit.Top));
        // 40 lower than its row and hung 20 below the row's top, so 20 stay free above and below.
        var card = UIKit.Picture(add, "card", UISprites.Panel, new Color(1f, 1f, 1f, 0.08f),
            new Place(UIKit.Top, new Vector2(0f, -20f), new Vector2(inner, OwnMusicList.AddRowHeight - 40f), UIKit.Top)).SceneObject;
        UIKit.Picture(card, "icon", UISprites.IconPlay, Palette.Accent, new Place(UIKit.TopLeft, new Vector2(80f, -70f), new Vector2(64f, 64f)));
        UIKit.Text(card, "title", "ADD MUSIC", new TextStyle(44f, Bold: true, Align: TextAlign.Left),
            new Place(UIKit.TopLeft, new Vector2(140f, -70f), new Vector2(700f, 64f), UIKit.Left));
        // One sentence split by hand over two labels, 45 apart; a change of wording has to fit
        // both.
        UIKit.Text(card, "how", "Drop music files or folders on this window,", new TextStyle(32f, Color: UIKit.Dim, Align: TextAlign.Left),
            new Place(UIKit.TopLeft, new Vector2(60f, -135f), new Vector2(inner - 100f, 46f), UIKit.Left));
        UIKit.Text(card, "how2", "or add a music folder in the settings", new TextStyle(32f, Color: UIKit.Dim, Align: TextAlign.Left),
            new Place(UIKit.TopLeft, new Vector2(60f, -180f), new Vector2(inner - 100f, 46f), UIKit.Left));
        own.txtFolders = UIKit.Text(card, "folders", "", new TextStyle(28f, Color: UIKit.Gold, Align: TextAlign.Left),
            new Place(UIKit.TopLeft, new Vector2(60f, -230f), new Vector2(inner - 100f, 44f), UIKit.Left));
        own.addRow = add;

        // Hangs on the canvas and not on the scrolled content, so it stays in place while the rows
        // move.
        own.txtMessage = UIKit.Text(list.canvas!, "ownMessage", "", new TextStyle(36f, Color: UIKit.Gold, Bold: true),
            new Place(UIKit.Bottom, new Vector2(0f, 80f), new Vector2(1040f, 60f)));

        // The bar, the line and the cancel button are children of the loading panel, so they can
        // be seen only while that panel is active.
        own.loadingBar = UIKit.Bar(loadingPanel, "ownProgress", UIKit.Centre, new Vector2(0f, -280f), 700, 28);
        own.loadingLine = UIKit.Text(loadingPanel, "ownLine", "Finding the beats of your track", new TextStyle(36f, Color: UIKit.Dim),
            new Place(UIKit.Centre, new Vector2(0f, -340f), new Vector2(1000f, 60f)));
        var cancel = UIKit.TextButton(loadingPanel, "btnCancel", "CANCEL", new Color(1f, 1f, 1f, 0.16f), UIKit.Centre, new Vector2(0f, -460f),
            new Vector2(340f, 110f), Palette.Text, 40f);
        cancel.AddListener(own.btnCancelClick);
        cancel.IsBack = true; // Escape or B on the panel cancels, as the button does
        own.loadingCancel = cancel.SceneObject;
        return own;
    }

    /// <summary>
    /// Makes one pooled row with empty texts and returns it hidden. The index only goes into the
    /// object's name, such as "ownTrack0"; it does not set the position.
    /// </summary>
    private static OwnTrackRow Row(SceneObject content, OwnMusicList own, int index, float inner)
    {
        var row = UIKit.Box(content, "ownTrack" + index, new Place(UIKit.Top, Vector2.Zero, new Vector2(1080f, OwnMusicList.OwnRowHeight), UIKit.Top));
        var item = row.AddComponent<OwnTrackRow>();
        var card = UIKit.Button(row, "btnRide", UISprites.RowFree, Color.White,
            new Place(UIKit.Centre, Vector2.Zero, new Vector2(inner, OwnMusicList.OwnRowHeight - 16f)));
        // The row object is bound along with the handler, so a single method on the list serves
        // the whole pool and can tell which row was pressed. The like and watch buttons do the
        // same.
        card.Bind(own.btnRideClick, row);
        var c = card.SceneObject;
        item.txtTitle = UIKit.Text(c, "txtTitle", "", new TextStyle(40f, Bold: true, Align: TextAlign.Left),
            new Place(UIKit.Left, new Vector2(40f, 28f), new Vector2(620f, 60f), UIKit.Left));
        item.txtDetails = UIKit.Text(c, "txtDetails", "", new TextStyle(28f, Color: UIKit.Dim, Align: TextAlign.Left),
            new Place(UIKit.Left, new Vector2(40f, -30f), new Vector2(620f, 44f), UIKit.Left));
        // The bar's track shows on the dark row even before the first beat is found.
        var bar = UIKit.Bar(c, "progress", UIKit.Left, new Vector2(40f + 310f, -60f), 620, 12, trackAlpha: 0.3f);
        item.progress = bar;
        // Switches off the bar's parent, so the track disappears together with the fill. Showing
        // progress means switching that same parent on again.
        bar.SceneObject.Parent?.SetActive(false);
        // Stars are 40 wide and 44 apart, leaving gaps of 4: the first sits at -290 from the right
        // edge, the second at -246. Their number comes from the row's own array.
        for (int k = 0; k < item.stars.Length; k++)
            item.stars[k] = UIKit.Picture(c, "rank" + k, UISprites.StarRankDim, Color.White,
                new Place(UIKit.Right, new Vector2(-290f + 44f * k, 28f), new Vector2(40f, 40f)));
        // Ends 150 from the card's right edge; the like button reaches from 118 to 42, so 32 stay
        // free between them.
        item.txtScore = UIKit.Text(c, "txtScore", "0", new TextStyle(34f, Bold: true, Align: TextAlign.Right),
            new Place(UIKit.Right, new Vector2(-150f, -30f), new Vector2(200f, 50f), UIKit.Right));
        item.btnLike = UIKit.Button(c, "btnLike", UISprites.HeartNoLike, Color.White,
            new Place(UIKit.Right, new Vector2(-80f, 0f), new Vector2(76f, 76f)));
        item.btnLike.Bind(own.btnLikeClick, row);
        // Beside the like, as on a song's row: the track's best ride, once there is one.
        item.btnWatchBest = UIKit.IconButton(c, "btnWatchBest", UISprites.IconPlay, Palette.Accent.WithAlpha(0.55f), UIKit.Right,
            new Vector2(-150f, 28f), 56f, Palette.Text);
        item.btnWatchBest.Bind(own.btnWatchBestClick, row);
        item.btnWatchBest.SceneObject.SetActive(false);
        // Hidden last, once every part is in place: a pooled row has nothing to show until it is
        // given a track.
        row.SetActive(false);
        return item;
    }
}
