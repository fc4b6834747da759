/*
 * Assembles the song menu in one pass and wires its controllers to the widgets they drive. Build
 * adds the persistent objects, then ListSongController, QuitGameUI and MobileRewardVideoAd,
 * because the helpers take these as arguments, attach their methods as button listeners and store
 * widgets in their fields. The menu sits on the lower layer, while the loading panel and the
 * dialogs go on an overlay of order 10. Dialog gives the quit and gift dialogs a common frame.
 * After building, taps lead straight to the controllers' methods, apart from the settings button,
 * which opens SettingsScreen.
 */
namespace Beatway.Game;

/// <summary>Scene 1, "ListSong": the current song and a big play button, the scrolling list of songs, the
/// quit and gift buttons, and the loading panel, the gift dialogs and the quit question above them.</summary>
public static class ListSongScene
{
    /// <summary>Canvas units taken by the header above the list.</summary>
    public const float HeaderHeight = 590f;

    public static void Build(EngineCore e, GameSetup setup)
    {
        GameScenes.BuildPersistent(e, setup);

        var list = new SceneObject(e, "ListSongController").AddComponent<ListSongController>();
        list.Replays = setup.Replays;
        var quit = new SceneObject(e, "QuitGameUI").AddComponent<QuitGameUI>();
        var gift = new SceneObject(e, "MobileRewardVideoAd").AddComponent<MobileRewardVideoAd>();

        var layer = UIKit.MenuLayer(e, 0);
        list.canvas = layer;

        // The list comes first so the header's glow lies over its top edge.
        var view = UIKit.Stretch(layer, "ListView", 0f, 20f, 0f, HeaderHeight);
        var scroll = view.AddComponent<ScrollView>();
        // Hangs from the top edge with zero height, as it has no rows yet. Its last argument pins
        // it by its own top as well, so added height extends it downwards.
        var content = UIKit.Box(view, "Content", new Place(UIKit.Top, Vector2.Zero, new Vector2(1080f, 0f), UIKit.Top));
        scroll.Content = content.GetComponent<LayoutRect>();
        // The scroll view and the controller share this one object, so rows put under list.content
        // are the ones that scroll.
        list.content = content;
        list.itemSong = SongRows.ListRow(list);
        list.itemPolicy = SongRows.PolicyRow();

        BuildHeader(layer, list, quit, gift);
        // Stands at y -582, 8 units above the top edge of the list at -590, and is derived from
        // HeaderHeight so that it follows a change of the header.
        UIKit.Picture(layer, "divider", UISprites.BarFill(900, 6), new Color(1f, 1f, 1f, 0.7f),
            new Place(UIKit.Top, new Vector2(0f, -HeaderHeight + 8f), new Vector2(900f, 6f)));

        list.spBtnPlay = UISprites.PlayButton;
        list.spBtnRewars = UISprites.VideoButton;
        list.spCD = UISprites.Disc;
        list.spCdRewars = UISprites.DiscLocked;
        list.spHeartLike = UISprites.HeartLike;
        list.spHeartNolike = UISprites.HeartNoLike;
        list.spBgSongFree = UISprites.RowFree;
        list.spBgSongVideo = UISprites.RowVideo;
        list.spStarRankItemSong = UISprites.StarRank;

        var test = UIKit.TextButton(layer, "BtnTestAds", "TEST AD", new Color(1f, 1f, 1f, 0.2f), new Vector2(1f, 0f), new Vector2(-150f, 70f),
            new Vector2(220f, 80f), Palette.Text, 32f);
        test.AddListener(list.OnClickTest);
        list.BtnTestAds = test;
        UIKit.FpsCounter(e, layer, new Vector2(24f, -170f));
        list.txtNotSaving = UIKit.Text(layer, "txtNotSaving", "Progress is not being saved", new TextStyle(34f, Color: UIKit.Gold),
            new Place(UIKit.Top, new Vector2(0f, -165f), new Vector2(800f, 44f)));
        // Built in advance and hidden, so the list can bring up the notice by switching on one
        // object.
        list.txtNotSaving.SceneObject.SetActive(false);

        // The higher order puts the veils of this layer over the header and the list alike.
        var overlay = UIKit.Layer(e, "Overlay", 10);
        list.panelLoadding = BuildLoadingPanel(overlay);
        // With no OwnMusic in the setup, nothing is added. The call passes list.panelLoadding, so
        // it has to stay after BuildLoadingPanel has filled that field, and after the scroll view
        // and its content exist.
        if (setup.OwnMusic != null) OwnMusicRows.Build(e, list, scroll, content, list.panelLoadding);
        BuildGiftDialogs(overlay, gift);
        BuildQuitDialog(overlay, quit);
        list.quit = quit;
        SettingsScreen.Build(e);
    }

    /// <summary>
    /// The power button in the header calls quit.AskQuit, and the two answers here call ConfirmQuit
    /// and CancelQuit, so QuitGameUI handles the whole exchange.
    /// </summary>
    private static void BuildQuitDialog(SceneObject overlay, QuitGameUI quit)
    {
        var card = Dialog(overlay, "QuitDialog", 760f, UISprites.IconPower, UIKit.Hot, 170f, "QUIT BEATWAY?", 80f);
        UIKit.Text(card, "line", "The road will be here when you come back", new TextStyle(40f, Color: UIKit.Dim),
            new Place(UIKit.Top, new Vector2(0f, -420f), new Vector2(840f, 70f)));
        var yes = UIKit.TextButton(card, "btnQuitYes", "QUIT", UIKit.Hot, UIKit.Bottom, new Vector2(-185f, 140f), new Vector2(320f, 124f));
        yes.AddListener(quit.ConfirmQuit);
        var no = UIKit.TextButton(card, "btnQuitNo", "STAY", new Color(1f, 1f, 1f, 0.16f), UIKit.Bottom, new Vector2(185f, 140f),
            new Vector2(320f, 124f), Palette.Text);
        // Makes STAY the back button, so backing out of the question leads to CancelQuit and not
        // to ConfirmQuit.
        no.IsBack = true;
        no.AddListener(quit.CancelQuit);
        // Dialog returns the card, whose parent is the root that also holds the veil. With the
        // card stored instead, hiding the dialog would leave the veil over the menu.
        quit.dialog = card.Parent;
        quit.btnQuitYes = yes;
    }

    /// <summary>
    /// Heights are measured down from the top and have to stay within HeaderHeight. The lowest item
    /// is the play button's glow: centred at -448 and 270 units tall, it ends at -583, just short
    /// of 590.
    /// </summary>
    private static void BuildHeader(SceneObject layer, ListSongController list, QuitGameUI quit, MobileRewardVideoAd gift)
    {
        UIKit.Text(layer, "title", GameInfo.Title.ToUpperInvariant(), new TextStyle(100f, Bold: true, Glow: Palette.Accent.WithAlpha(0.85f)),
            new Place(UIKit.Top, new Vector2(0f, -95f), new Vector2(700f, 130f)));
        var quitButton = UIKit.IconButton(layer, "btnQuit", UISprites.IconPower, UIKit.Hot, UIKit.TopLeft, new Vector2(95f, -95f), 124f, Color.White);
        quitButton.AddListener(quit.AskQuit);
        var settingsButton = UIKit.IconButton(layer, ObjectNames.BtnSettings, UISprites.IconSettings, new Color(1f, 1f, 1f, 0.22f), UIKit.TopLeft,
            new Vector2(220f, -95f), 104f, Color.White);
        // The inner callback puts the focus back on this button when the settings screen runs it,
        // so the focus returns to where the player left the menu.
        settingsButton.AddListener(() => SettingsScreen.Open(layer.Engine, () => layer.Engine.UI.SetFocus(settingsButton)));
        var giftButton = UIKit.IconButton(layer, ObjectNames.BtnGift, UISprites.IconGift, UIKit.Gold, UIKit.TopRight, new Vector2(-95f, -95f), 124f);
        giftButton.AddListener(gift.ButtonGift);
        UIKit.Text(layer, "txtVersion", "v" + GameInfo.Version, new TextStyle(28f, Color: UIKit.Dim),
            new Place(UIKit.TopRight, new Vector2(-95f, -185f), new Vector2(160f, 40f)));
        gift.btnGift = giftButton.SceneObject;
        // This event is the link from the gift to the list: a song unlocked there reaches
        // ShowUnlocked without the gift component being handed the list.
        gift.SongUnlocked += list.ShowUnlocked;

        UIKit.Text(layer, "nowPlaying", "NOW PLAYING", new TextStyle(36f, Color: UIKit.Dim, Bold: true),
            new Place(UIKit.Top, new Vector2(0f, -205f), new Vector2(800f, 60f)));
        list.txtShowNameSong = UIKit.Text(layer, "txtShowNameSong", "", new TextStyle(66f, Bold: true, Glow: Palette.EdgeGlow.WithAlpha(0.55f)),
            new Place(UIKit.Top, new Vector2(0f, -272f), new Vector2(1040f, 96f)));

        var glow = UIKit.Picture(layer, "playGlow", UISprites.Halo, Palette.Accent.WithAlpha(0.7f),
            new Place(UIKit.Top, new Vector2(0f, -448f), new Vector2(270f, 270f)));
        var play = UIKit.IconButton(layer, ObjectNames.BtnCenter, UISprites.IconPlay, Palette.Accent, UIKit.Top, new Vector2(0f, -448f), 230f);
        // Looks the icon up by the name in UIKit.IconName and sets it 8 units right of centre.
        // Neither lookup is checked, so a missing child would throw while the scene is being
        // built.
        play.SceneObject.Transform.Find(UIKit.IconName)!.SceneObject.GetComponent<LayoutRect>()!.AnchoredPosition = new Vector2(8f, 0f);
        UIKit.Breathe(play.SceneObject, glow.SceneObject);
        play.AddListener(list.btnCenterClick);
    }

    /// <summary>
    /// Returns the panel switched off. The same object goes to the list and, with own music, to
    /// OwnMusicRows, so both work with one loading panel.
    /// </summary>
    private static SceneObject BuildLoadingPanel(SceneObject overlay)
    {
        var panel = UIKit.Stretch(overlay, "panelLoadding");
        UIKit.Veil(panel, "veil", 0.86f);
        var spinner = UIKit.Picture(panel, "spinner", UISprites.Spinner, Palette.Accent,
            new Place(UIKit.Centre, new Vector2(0f, 110f), new Vector2(180f, 180f)));
        var spin = spinner.SceneObject.AddComponent<AutoRound>();
        spin.isRound = true;
        spin.speed = 360f;
        UIKit.Text(panel, "title", "GET READY", new TextStyle(90f, Bold: true, Glow: Palette.Accent.WithAlpha(0.8f)),
            new Place(UIKit.Centre, new Vector2(0f, -90f), new Vector2(1000f, 120f)));
        UIKit.Text(panel, "hint", "Loading your ride", new TextStyle(44f, Color: UIKit.Dim),
            new Place(UIKit.Centre, new Vector2(0f, -180f), new Vector2(1000f, 70f)));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The header's gift button calls gift.ButtonGift; from there YES, NO and OK lead to ButtonYes,
    /// ButtonNo and ButtonConfirmReward. As with the quit question, gift receives the parent of
    /// each card, so that the veil goes with it.
    /// </summary>
    private static void BuildGiftDialogs(SceneObject overlay, MobileRewardVideoAd gift)
    {
        var ask = Dialog(overlay, "Question", 860f, UISprites.IconGift, UIKit.Gold, 190f, "A GIFT FOR YOU", 76f);
        UIKit.Text(ask, "line1", "Watch a short video", new TextStyle(46f, Color: UIKit.Dim),
            new Place(UIKit.Top, new Vector2(0f, -430f), new Vector2(840f, 70f)));
        UIKit.Text(ask, "line2", "and unlock a new song", new TextStyle(46f, Color: UIKit.Dim),
            new Place(UIKit.Top, new Vector2(0f, -495f), new Vector2(840f, 70f)));
        UIKit.TextButton(ask, "btnYes", "YES", Palette.Accent, UIKit.Bottom, new Vector2(-185f, 140f), new Vector2(320f, 124f)).AddListener(gift.ButtonYes);
        var no = UIKit.TextButton(ask, "btnNo", "NO", new Color(1f, 1f, 1f, 0.16f), UIKit.Bottom, new Vector2(185f, 140f), new Vector2(320f, 124f), Palette.Text);
        no.IsBack = true;
        no.AddListener(gift.ButtonNo);
        gift.Question = ask.Parent;

        var thanks = Dialog(overlay, "Congretulate", 800f, UISprites.StarBig, Color.White, 210f, "THANK YOU!", 86f);
        // Stored in gift.txtGift so that the line can be changed later; the wording here is what
        // it shows until then.
        gift.txtGift = UIKit.Text(thanks, "line", "A new song is unlocked", new TextStyle(46f, Color: UIKit.Dim),
            new Place(UIKit.Top, new Vector2(0f, -470f), new Vector2(840f, 70f)));
        var ok = UIKit.TextButton(thanks, "btnOk", "OK", Palette.Accent, UIKit.Bottom, new Vector2(0f, 140f), new Vector2(340f, 124f));
        // The single button is the back button too, so backing out confirms just as OK does.
        ok.IsBack = true;
        ok.AddListener(gift.ButtonConfirmReward);
        gift.Congretulate = thanks.Parent;
    }

    /// <summary>A veiled dialog with a picture and a title at the top of its card; returns the card.</summary>
    private static SceneObject Dialog(SceneObject overlay, string name, float height, Sprite picture, Color tint, float pictureSize,
        string title, float titleSize)
    {
        var root = UIKit.Stretch(overlay, name);
        UIKit.Veil(root, "veil", 0.7f);
        var card = UIKit.Card(root, "card", new Vector2(0f, 40f), new Vector2(880f, height));
        // Starts the picture 40 units below the top of the card: at a size of 190 its centre is at
        // -135 and its lower edge at -230.
        UIKit.Picture(card, "picture", picture, tint,
            new Place(UIKit.Top, new Vector2(0f, -40f - pictureSize / 2f), new Vector2(pictureSize, pictureSize)));
        // Leaves 50 units between picture and title: for sizes 190 and 76 the centre is -90 - 190
        // - 38 = -318. Callers place their own lines at fixed heights, so larger sizes here mean
        // moving those lines as well.
        UIKit.Text(card, "title", title, new TextStyle(titleSize, Bold: true, Glow: UIKit.Gold.WithAlpha(0.6f)),
            new Place(UIKit.Top, new Vector2(0f, -90f - pictureSize - titleSize / 2f), new Vector2(840f, 120f)));
        return card;
    }
}
