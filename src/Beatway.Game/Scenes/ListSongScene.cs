namespace Beatway.Game;

/// <summary>Scene 1, "ListSong": the current song and a big play button, the scrolling list of songs, the
/// quit and gift buttons, and the loading panel and gift dialogs above them.</summary>
public static class ListSongScene
{
    /// <summary>Canvas units taken by the header above the list.</summary>
    public const float HeaderHeight = 590f;

    public static void Build(Engine e, GameSetup setup)
    {
        GameScenes.BuildPersistent(e, setup);

        var list = new SceneObject(e, "ListSongController").AddComponent<ListSongController>();
        var quit = new SceneObject(e, "QuitGameUI").AddComponent<QuitGameUI>();
        var gift = new SceneObject(e, "MobileRewardVideoAd").AddComponent<MobileRewardVideoAd>();

        var layer = UiKit.MenuLayer(e, 0);
        list.canvas = layer;

        // The list comes first so the header's glow lies over its top edge.
        var view = UiKit.Stretch(layer, "ListView", 0f, 20f, 0f, HeaderHeight);
        var scroll = view.AddComponent<ScrollView>();
        var content = UiKit.Box(view, "Content", UiKit.Top, Vector2.Zero, new Vector2(1080f, 0f), UiKit.Top);
        scroll.Content = content.GetComponent<LayoutRect>();
        list.content = content;
        list.itemSong = SongRows.ListRow(list);
        list.itemPolicy = SongRows.PolicyRow();

        BuildHeader(layer, list, quit, gift);
        UiKit.Picture(layer, "divider", UiSprites.BarFill(900, 6), new Color(1f, 1f, 1f, 0.7f), UiKit.Top, new Vector2(0f, -HeaderHeight + 8f),
            new Vector2(900f, 6f));

        list.spBtnPlay = UiSprites.PlayButton;
        list.spBtnRewars = UiSprites.VideoButton;
        list.spCD = UiSprites.Disc;
        list.spCdRewars = UiSprites.DiscLocked;
        list.spHeartLike = UiSprites.HeartLike;
        list.spHeartNolike = UiSprites.HeartNoLike;
        list.spBgSongFree = UiSprites.RowFree;
        list.spBgSongVideo = UiSprites.RowVideo;
        list.spStarRankItemSong = UiSprites.StarRank;

        var test = UiKit.TextButton(layer, "BtnTestAds", "TEST AD", new Color(1f, 1f, 1f, 0.2f), new Vector2(1f, 0f), new Vector2(-150f, 70f),
            new Vector2(220f, 80f), Palette.Text, 32f);
        test.AddListener(list.OnClickTest);
        list.BtnTestAds = test;
        UiKit.FpsCounter(e, layer, new Vector2(24f, -170f));

        var overlay = UiKit.Layer(e, "Overlay", 10);
        list.panelLoadding = BuildLoadingPanel(overlay);
        BuildGiftDialogs(overlay, gift);
    }

    private static void BuildHeader(SceneObject layer, ListSongController list, QuitGameUI quit, MobileRewardVideoAd gift)
    {
        UiKit.Text(layer, "title", GameInfo.Title.ToUpperInvariant(), 100f, UiKit.Top, new Vector2(0f, -95f), new Vector2(700f, 130f), bold: true,
            glow: Palette.Accent.WithAlpha(0.85f));
        var quitButton = UiKit.IconButton(layer, "btnQuit", UiSprites.IconPower, UiKit.Hot, UiKit.TopLeft, new Vector2(95f, -95f), 124f, Color.White);
        quitButton.AddListener(quit.QuitGame);
        var giftButton = UiKit.IconButton(layer, "btnGift", UiSprites.IconGift, UiKit.Gold, UiKit.TopRight, new Vector2(-95f, -95f), 124f);
        giftButton.AddListener(gift.ButtonGift);
        UiKit.Text(layer, "txtVersion", "v" + GameInfo.Version, 28f, UiKit.TopRight, new Vector2(-95f, -185f), new Vector2(160f, 40f), UiKit.Dim);

        UiKit.Text(layer, "nowPlaying", "NOW PLAYING", 36f, UiKit.Top, new Vector2(0f, -205f), new Vector2(800f, 60f), UiKit.Dim, bold: true);
        list.txtShowNameSong = UiKit.Text(layer, "txtShowNameSong", "", 66f, UiKit.Top, new Vector2(0f, -272f), new Vector2(1040f, 96f), bold: true,
            glow: Palette.EdgeGlow.WithAlpha(0.55f));

        var glow = UiKit.Picture(layer, "playGlow", UiSprites.Halo, Palette.Accent.WithAlpha(0.7f), UiKit.Top, new Vector2(0f, -448f),
            new Vector2(270f, 270f));
        var play = UiKit.IconButton(layer, "btnCenter", UiSprites.IconPlay, Palette.Accent, UiKit.Top, new Vector2(0f, -448f), 230f);
        play.SceneObject.GetChild(0).GetComponent<LayoutRect>()!.AnchoredPosition = new Vector2(8f, 0f);
        UiKit.Breathe(play.SceneObject, glow.SceneObject);
        play.AddListener(list.btnCenterClick);
    }

    private static SceneObject BuildLoadingPanel(SceneObject overlay)
    {
        var panel = UiKit.Stretch(overlay, "panelLoadding");
        UiKit.Veil(panel, "veil", 0.86f);
        var spinner = UiKit.Picture(panel, "spinner", UiSprites.Spinner, Palette.Accent, UiKit.Centre, new Vector2(0f, 110f), new Vector2(180f, 180f));
        var spin = spinner.SceneObject.AddComponent<AutoRound>();
        spin.isRound = true;
        spin.speed = 360f;
        UiKit.Text(panel, "title", "GET READY", 90f, UiKit.Centre, new Vector2(0f, -90f), new Vector2(1000f, 120f), bold: true,
            glow: Palette.Accent.WithAlpha(0.8f));
        UiKit.Text(panel, "hint", "Loading your ride", 44f, UiKit.Centre, new Vector2(0f, -180f), new Vector2(1000f, 70f), UiKit.Dim);
        panel.SetActive(false);
        return panel;
    }

    private static void BuildGiftDialogs(SceneObject overlay, MobileRewardVideoAd gift)
    {
        var ask = Dialog(overlay, "Question", 860f, UiSprites.IconGift, UiKit.Gold, 190f, "A GIFT FOR YOU", 76f);
        UiKit.Text(ask, "line1", "Watch a short video", 46f, UiKit.Top, new Vector2(0f, -430f), new Vector2(840f, 70f), UiKit.Dim);
        UiKit.Text(ask, "line2", "to collect today's gift", 46f, UiKit.Top, new Vector2(0f, -495f), new Vector2(840f, 70f), UiKit.Dim);
        UiKit.TextButton(ask, "btnYes", "YES", Palette.Accent, UiKit.Bottom, new Vector2(-185f, 140f), new Vector2(320f, 124f)).AddListener(gift.ButtonYes);
        UiKit.TextButton(ask, "btnNo", "NO", new Color(1f, 1f, 1f, 0.16f), UiKit.Bottom, new Vector2(185f, 140f), new Vector2(320f, 124f), Palette.Text)
            .AddListener(gift.ButtonNo);
        gift.Question = ask.Parent;

        var thanks = Dialog(overlay, "Congretulate", 800f, UiSprites.StarBig, Color.White, 210f, "THANK YOU!", 86f);
        UiKit.Text(thanks, "line", "Your gift is collected", 46f, UiKit.Top, new Vector2(0f, -470f), new Vector2(840f, 70f), UiKit.Dim);
        UiKit.TextButton(thanks, "btnOk", "OK", Palette.Accent, UiKit.Bottom, new Vector2(0f, 140f), new Vector2(340f, 124f))
            .AddListener(gift.ButtonConfirmReward);
        gift.Congretulate = thanks.Parent;
    }

    /// <summary>A veiled dialog with a picture and a title at the top of its card; returns the card.</summary>
    private static SceneObject Dialog(SceneObject overlay, string name, float height, Sprite picture, Color tint, float pictureSize,
        string title, float titleSize)
    {
        var root = UiKit.Stretch(overlay, name);
        UiKit.Veil(root, "veil", 0.7f);
        var card = UiKit.Card(root, "card", new Vector2(0f, 40f), new Vector2(880f, height));
        UiKit.Picture(card, "picture", picture, tint, UiKit.Top, new Vector2(0f, -40f - pictureSize / 2f), new Vector2(pictureSize, pictureSize));
        UiKit.Text(card, "title", title, titleSize, UiKit.Top, new Vector2(0f, -90f - pictureSize - titleSize / 2f), new Vector2(840f, 120f),
            bold: true, glow: UiKit.Gold.WithAlpha(0.6f));
        return card;
    }
}
