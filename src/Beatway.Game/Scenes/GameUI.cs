/*
 * Builds the ride's user interface in code and keeps no state of its own beyond constants. Build
 * makes the layers, and its private helpers fill them and write the widgets back into two owners:
 * GameController gets the score, truck countdown, start prompt and main layer, while
 * UIGamePlayController gets the pause and end-of-ride widgets. From then on the attached
 * components and those two owners drive the screens, and button presses go to methods of
 * UIGamePlayController. Order matters: the player must already be on the GameController, and
 * UIGamePlayController must exist before the menus that bind their buttons to it.
 */
namespace Beatway.Game;

/// <summary>The screens of the game scene: the first-tap prompt; the ride's score, progress bar, countdown
/// and pause button; the pause menu and the settings over it; and the end-of-ride layer with the continue
/// offer and the result panel.</summary>
public static class GameUI
{
    /// <summary>Songs offered on the result panel.</summary>
    public const int OfferSlots = 3;

    // Width of the bars, canvas units: the ride's along the top, the result panel's.
    internal const int HudBarWidth = 720, HudBarHeight = 18;
    /// <summary>
    /// The width is passed to both the bar and Marks, which places the stars as fractions of it, so
    /// changing it here moves bar and stars together.
    /// </summary>
    internal const int ResultBarWidth = 760, ResultBarHeight = 30;

    /// <summary>
    /// Call it once per scene load, after gc.Player is set, because ScoreMarker reads the player to
    /// link the "+5" to it. A null replays is allowed and is passed on to the screens controller as
    /// it is.
    /// </summary>
    public static void Build(EngineCore e, GameController gc, IReplayShelf? replays = null)
    {
        var hud = UIKit.Layer(e, "HUD", 1);

        ScoreLabel(hud, gc);
        // Starts empty and inactive; the screens controller receives it below as txtRun, so
        // showing it takes both a text and an activation.
        var run = UIKit.Text(hud, "txtRun", "", new TextStyle(46f, Color: Palette.Beat, Bold: true, Glow: Palette.Beat.WithAlpha(0.45f)),
            new Place(UIKit.Top, new Vector2(0, -305f), new Vector2(700, 70)));
        run.SceneObject.SetActive(false);
        ScoreMarker(hud, gc);
        Countdown(hud, gc);
        RideProgress(hud);
        // The button is made here with the rest of the HUD, but its listener is added further
        // down, because the controller that handles the click does not exist yet.
        var pauseButton = UIKit.IconButton(hud, "btnPauseGame", UISprites.IconPause, new Color(1f, 1f, 1f, 0.22f), UIKit.TopRight,
            new Vector2(-80f, -70f), 112f, Color.White);
        // The keys pause the ride themselves; Enter during a ride presses nothing.
        pauseButton.Navigable = false;
        UIKit.FpsCounter(e, hud, new Vector2(24f, -100f));

        BuildStartPrompt(e, gc);

        // One layer with two holders: GameController knows it as CanvasMain and the screens
        // controller as canvas_AD. Switching it through either reference affects both the continue
        // offer and the result panel.
        var main = UIKit.Layer(e, "CanvasMain", 10);
        main.AddComponent<Canvas_Main>();
        gc.CanvasMain = main;
        var pause = UIKit.Layer(e, "CanvasPause", 20);

        // The controller sits on an object of its own, outside the layers it manages, so
        // deactivating a layer does not deactivate the component that has to bring it back.
        var screensObj = new SceneObject(e, "UIGamePlayController");
        var screens = screensObj.AddComponent<UIGamePlayController>();
        screens.canvas_AD = main;
        screens.spPlayGame = UISprites.PlayButton;
        screens.spRewarAD = UISprites.VideoButton;
        screens.btnPauseGame = pauseButton.SceneObject;
        screens.txtRun = run;
        screens.Replays = replays;
        pauseButton.AddListener(screens.btnPauseGameClick);
        // The menu builders take listeners from the controller and store their widgets in it, so
        // they can run only after it has been created.
        BuildPauseMenu(pause, screens);
        SettingsScreen.Build(e);

        // Added before the two cards, so it comes ahead of them among the layer's children and
        // dims the road rather than the cards.
        UIKit.Veil(main, "dim", 0.6f);
        BuildContinueOffer(main, screens);
        BuildResultPanel(main, screens);
    }

    /// <summary>The ride's score, which throbs with the beat and jumps on each scored beat.</summary>
    private static void ScoreLabel(SceneObject hud, GameController gc)
    {
        var score = UIKit.Text(hud, "PointText", "0", new TextStyle(150f, Bold: true, Glow: Palette.Accent.WithAlpha(0.6f)),
            new Place(UIKit.Top, new Vector2(0, -190f), new Vector2(700, 180)));
        // Two states drive the label's scale. Idle holds it at one; IncreasePoint swells it for
        // 0.18 s and then names Idle as the next state, so the label returns to its normal size
        // after each jump without anyone resetting it.
        var pulse = score.SceneObject.AddComponent<AnimationController>();
        pulse.AddState(AnimStates.Idle, 1f, Clips.Hold(Vector3.One));
        pulse.AddState(AnimStates.IncreasePoint, 0.18f, Clips.Pulse(Vector3.One, 0.18f, 0.18f), next: AnimStates.Idle);
        score.SceneObject.AddComponent<PointWithBeat>();
        gc.PointText = score;
    }

    /// <summary>The "+5" that rises from the vehicle on each scored beat.</summary>
    private static void ScoreMarker(SceneObject hud, GameController gc)
    {
        var marker = UIKit.Text(hud, "IncreasePoint", "+5", new TextStyle(90f, Color: Palette.Beat, Bold: true),
            new Place(UIKit.Centre, new Vector2(0, -180f), new Vector2(300, 120)));
        var markerPoint = marker.SceneObject.AddComponent<Point>();
        var markerAnim = marker.SceneObject.AddComponent<AnimationController>();
        // Idle has no clip and so moves nothing: after a rise the marker stays where it ended
        // until the next Point state writes its position again.
        markerAnim.AddState(AnimStates.Idle, 1f, null);
        markerAnim.AddState(AnimStates.Point, 0.5f, (o, t) =>
        {
            // The height depends only on the time in the state: -180 at 0 s, -100 at 0.25 s and
            // -20 at 0.5 s, where the clamp stops it even if a long frame overshoots. The start
            // repeats the -180 of the marker's Place, so change both together.
            var rect = o.GetComponent<LayoutRect>()!;
            rect.AnchoredPosition = new Vector2(0, -180f + 160f * MathX.Clamp01(t / 0.5f));
        }, next: AnimStates.Idle);
        // Fires at 0.5 s, the full length of the state, so the text goes away just as the rise
        // ends. The state's length, the divisor in the clip and this time are the same number and
        // must change together.
        markerAnim.AddEvent(AnimStates.Point, 0.5f, markerPoint.TextDisable);
        // The link is made from the HUD to the vehicle. If the controller has no player, or the
        // player object has no Player component, the marker is still built but nothing here refers
        // to it.
        var vehiclePlayer = gc.Player?.GetComponent<Player>();
        if (vehiclePlayer != null) vehiclePlayer.IncreasePoint = marker.SceneObject;
    }

    /// <summary>The truck's countdown ring, hidden until the truck comes.</summary>
    private static void Countdown(SceneObject hud, GameController gc)
    {
        var countdown = UIKit.Box(hud, "CountDown", new Place(UIKit.Top, new Vector2(0, -440f), new Vector2(200, 200)));
        var ring = countdown.AddComponent<Image>();
        ring.Sprite = UISprites.Ring;
        ring.Color = Palette.Siren;
        ring.FillMethod = FillMethod.Radial360;
        // The ring lies over the road where the player drags to steer; not being a raycast target,
        // it lets the pointer through.
        ring.RaycastTarget = false;
        countdown.AddComponent<CountDown>();
        // A child of the ring's object, so the exclamation mark appears and disappears with it
        // through the single CountDownObj reference.
        UIKit.Text(countdown, "warning", "!", new TextStyle(120f, Color: Palette.Siren, Bold: true),
            new Place(UIKit.Centre, Vector2.Zero, new Vector2(200, 200)));
        countdown.SetActive(false);
        gc.CountDownObj = countdown;
    }

    /// <summary>The prompt over the road before the first tap: the song, how to steer, how to start.</summary>
    private static void BuildStartPrompt(EngineCore e, GameController gc)
    {
        var start = UIKit.Layer(e, "CanvasStartGame", 5);
        var dim = UIKit.Veil(start, "dim", 0.35f);
        // The veil covers the whole layer, so as a raycast target it would catch the very tap that
        // the prompt asks for.
        dim.RaycastTarget = false;
        var prompt = start.AddComponent<StartPrompt>();
        // Title and artist start empty and are handed to StartPrompt to fill. The texts of this
        // screen are placed by anchor alone, with a zero offset, so they keep their relative
        // heights on screens of other shapes: 0.47, 0.425, 0.35 and 0.28 of the layer.
        prompt.txtTitle = UIKit.Text(start, "songTitle", "", new TextStyle(74f, Bold: true, Glow: Palette.EdgeGlow.WithAlpha(0.6f)),
            new Place(new Vector2(0.5f, 0.47f), Vector2.Zero, new Vector2(1040, 110)));
        prompt.txtArtist = UIKit.Text(start, "songArtist", "", new TextStyle(46f, Color: UIKit.Dim),
            new Place(new Vector2(0.5f, 0.425f), Vector2.Zero, new Vector2(1000, 70)));
        var tap = UIKit.Text(start, "tap", "TAP TO START", new TextStyle(96f, Bold: true, Glow: Palette.Accent.WithAlpha(0.8f)),
            new Place(new Vector2(0.5f, 0.35f), Vector2.Zero, new Vector2(1000, 140)));
        // One sine wave per 1.2 s loop: scale 1 at 0 s, 1.05 at 0.3 s, 0.95 at 0.9 s and 1 again
        // at 1.2 s. Because the wave ends where it began, the loop restarts without a jump; the
        // divisor must stay equal to the state's length.
        tap.SceneObject.AddComponent<AnimationController>().AddState("Breathe", 1.2f,
            (o, t) => o.Transform.LocalScale = Vector3.One * (1f + 0.05f * MathF.Sin(t / 1.2f * MathF.Tau)), loop: true);
        prompt.txtControls = UIKit.Text(start, "hint", "Drag to steer through the beats", new TextStyle(48f, Color: new Color(1, 1, 1, 0.8f)),
            new Place(new Vector2(0.5f, 0.28f), Vector2.Zero, new Vector2(1040, 90)));
        gc.CanvasStartGame = start;
    }

    /// <summary>The ride's progress along the top of the screen, with its three star marks.</summary>
    private static void RideProgress(SceneObject hud)
    {
        // Shifted 30 units left of centre, away from the pause button in the top right corner.
        var group = UIKit.Box(hud, "progress", new Place(UIKit.Top, new Vector2(-30f, -62f), new Vector2(HudBarWidth, 60f)));
        var fill = UIKit.Bar(group, "bar", UIKit.Centre, Vector2.Zero, HudBarWidth, HudBarHeight);
        // The same component runs the result panel's bar. Here checkPanelReplay, txtPersent and
        // starEff are left at their defaults, which is what sets the ride's bar apart from that
        // one.
        var progress = group.AddComponent<LoadPersent>();
        progress.imgLoad = fill;
        progress.groupPoint = Marks(group, HudBarWidth, 50f);
        progress.spStarLoad = UISprites.StarMarkLit;
        progress.spStarNoLoad = UISprites.StarMarkUnlit;
    }

    /// <summary>Three star marks along a bar: at the start, half way and the end, where they light.</summary>
    private static SceneObject Marks(SceneObject bar, float width, float size)
    {
        // The group is as wide as the bar and centred on it, so an x measured from its left edge
        // is also a position along the bar. Pass the bar's own width, or the stars will drift away
        // from it.
        var group = UIKit.Box(bar, "groupPoint", new Place(UIKit.Centre, Vector2.Zero, new Vector2(width, size)));
        // Fractions of the width, with the outer two pulled in from the ends so the stars stay
        // near the bar. On the 720 bar they fall at 43.2, 360 and 709.2; on the 760 bar at 45.6,
        // 380 and 748.6.
        float[] at = { 0.06f, 0.5f, 0.985f };
        for (int i = 0; i < at.Length; i++)
            UIKit.Picture(group, "mark" + i, UISprites.StarMarkUnlit, Color.White,
                new Place(UIKit.Left, new Vector2(at[i] * width, 0f), new Vector2(size, size)));
        return group;
    }

    /// <summary>The pause menu over the stopped ride: resume (after a countdown), restart, settings, songs.</summary>
    private static void BuildPauseMenu(SceneObject layer, UIGamePlayController screens)
    {
        var panel = UIKit.Stretch(layer, "panelPause");
        UIKit.Veil(panel, "veil", 0.72f);
        // The buttons go under a menu object of their own rather than straight under the panel, so
        // they can be hidden while the panel and its veil stay up for the resume countdown.
        var menu = UIKit.Stretch(panel, "pauseMenu");
        UIKit.Text(menu, "title", "PAUSED", new TextStyle(150f, Bold: true, Glow: Palette.Accent.WithAlpha(0.75f)),
            new Place(UIKit.Centre, new Vector2(0f, 520f), new Vector2(1000f, 200f)));
        // The four buttons stand 180 units apart, at 250, 70, -110 and -290; with a height of 140
        // that leaves 40 between neighbours.
        var size = new Vector2(620f, 140f);
        var resume = UIKit.TextButton(menu, "btnResume", "RESUME", Palette.Accent, UIKit.Centre, new Vector2(0f, 250f), size, fontSize: 56f);
        resume.IsBack = true;
        resume.AddListener(screens.btnResumeClick);
        var dim = new Color(1f, 1f, 1f, 0.16f);
        UIKit.TextButton(menu, "btnRestart", "RESTART", dim, UIKit.Centre, new Vector2(0f, 70f), size, Palette.Text, 56f)
            .AddListener(screens.QuickRestart);
        var settings = UIKit.TextButton(menu, "btnSettings", "SETTINGS", dim, UIKit.Centre, new Vector2(0f, -110f), size, Palette.Text, 56f);
        settings.AddListener(screens.btnPauseSettingsClick);
        UIKit.TextButton(menu, "btnSongs", "SONG LIST", dim, UIKit.Centre, new Vector2(0f, -290f), size, Palette.Text, 56f)
            .AddListener(screens.LeaveForSongList);
        screens.txtPauseHint = UIKit.Text(menu, "hint", "", new TextStyle(42f, Color: UIKit.Dim),
            new Place(UIKit.Centre, new Vector2(0f, -470f), new Vector2(1000f, 70f)));
        // A child of the panel, not of the menu, so it can count down over the veil once the menu
        // is hidden. It starts inactive, and the "3" is only its initial text.
        screens.txtResumeCountdown = UIKit.Text(panel, "txtResumeCountdown", "3", new TextStyle(300f, Bold: true, Glow: Palette.Accent.WithAlpha(0.8f)),
            new Place(UIKit.Centre, new Vector2(0f, 60f), new Vector2(600f, 360f)));
        screens.txtResumeCountdown.SceneObject.SetActive(false);
        screens.panelPause = panel;
        screens.pauseMenu = menu;
        screens.btnResume = resume;
        screens.btnPauseSettings = settings;
    }

    /// <summary>
    /// Builds the crash card with its offer to ride on, and leaves it inactive; the screens
    /// controller shows it through panelContinue_AD. The ring, glow and button share the centre at
    /// -590 and shrink from 440 to 370 to 320, so moving one means moving them all.
    /// </summary>
    private static void BuildContinueOffer(SceneObject layer, UIGamePlayController screens)
    {
        var panel = UIKit.Card(layer, "panelContinue", new Vector2(0f, 40f), new Vector2(920f, 1140f), UISprites.CardHot);
        UIKit.Text(panel, "title", "CRASHED!", new TextStyle(120f, Bold: true, Glow: Palette.Siren.WithAlpha(0.8f)),
            new Place(UIKit.Top, new Vector2(0f, -130f), new Vector2(880f, 150f)));
        UIKit.Text(panel, "subtitle", "Watch a short video to ride on", new TextStyle(48f, Color: UIKit.Dim),
            new Place(UIKit.Top, new Vector2(0f, -250f), new Vector2(880f, 80f)));

        // A faint full copy of the ring under the bright one. The bright ring is filled radially,
        // so this track keeps the whole circle visible where the fill is missing.
        UIKit.Picture(panel, "ringTrack", UISprites.CountdownRing, new Color(1f, 1f, 1f, 0.1f),
            new Place(UIKit.Top, new Vector2(0f, -590f), new Vector2(440f, 440f)));
        var ring = UIKit.Picture(panel, "ring", UISprites.CountdownRing, Palette.Accent,
            new Place(UIKit.Top, new Vector2(0f, -590f), new Vector2(440f, 440f)));
        ring.FillMethod = FillMethod.Radial360;
        var glow = UIKit.Picture(panel, "glow", UISprites.Halo, Palette.Accent.WithAlpha(0.5f),
            new Place(UIKit.Top, new Vector2(0f, -590f), new Vector2(370f, 370f)));
        var go = UIKit.IconButton(panel, ObjectNames.BtnContinue, UISprites.IconVideo, Palette.Accent, UIKit.Top, new Vector2(0f, -590f), 320f);
        // Lifts the icon 34 units to make room for the caption at -66. The lookup relies on
        // IconButton naming its icon child UIKit.IconName and giving it a LayoutRect; if either
        // changes, this line throws while the scene is being built.
        go.SceneObject.Transform.Find(UIKit.IconName)!.SceneObject.GetComponent<LayoutRect>()!.AnchoredPosition = new Vector2(0f, 34f);
        UIKit.Text(go.SceneObject, "caption", "CONTINUE", new TextStyle(46f, Color: Palette.Shoulder, Bold: true),
            new Place(UIKit.Centre, new Vector2(0f, -66f), new Vector2(300f, 70f)));
        UIKit.Breathe(go.SceneObject, glow.SceneObject);
        go.AddListener(screens.btnContinueClick);

        var countdown = ring.SceneObject.AddComponent<ContinueCountdown>();
        countdown.ring = ring;
        // Takes the same spot as the NO THANKS button, 150 above the bottom edge, so the two would
        // overlap if shown together. The "SKIP IN" caption is a child of the number and hides with
        // it.
        countdown.number = UIKit.Text(panel, "countdown", "3", new TextStyle(96f, Color: UIKit.Dim, Bold: true),
            new Place(UIKit.Bottom, new Vector2(0f, 150f), new Vector2(300f, 130f)));
        UIKit.Text(countdown.number.SceneObject, "caption", "SKIP IN", new TextStyle(36f, Color: UIKit.Dim, Bold: true),
            new Place(UIKit.Top, new Vector2(0f, 10f), new Vector2(300f, 50f)));
        screens.countdownContinue = countdown;

        var nothanks = UIKit.TextButton(panel, "btnNothank", "NO THANKS", new Color(1f, 1f, 1f, 0.14f), UIKit.Bottom, new Vector2(0f, 150f),
            new Vector2(460f, 120f), Palette.Text, 46f);
        nothanks.AddListener(screens.btnNothankClick);

        screens.panelContinue_AD = panel;
        screens.btnNothank_AD = nothanks.SceneObject;
        panel.SetActive(false);
    }

    /// <summary>
    /// Builds the result card and leaves it inactive until the screens controller shows it through
    /// panelReplay_AD. Headings, stars, score, figures and songs are measured down from the top
    /// edge and the three round buttons up from the bottom, so a change of the card's height opens
    /// or closes the gap between the two groups.
    /// </summary>
    private static void BuildResultPanel(SceneObject layer, UIGamePlayController screens)
    {
        var panel = UIKit.Card(layer, "panelReplay", new Vector2(0f, 10f), new Vector2(980f, 1780f));
        UIKit.Text(panel, "heading", "RIDE OVER", new TextStyle(40f, Color: Palette.Accent, Bold: true),
            new Place(UIKit.Top, new Vector2(0f, -62f), new Vector2(900f, 60f)));
        screens.txtNameSong_AD = UIKit.Text(panel, "txtNameSong", "", new TextStyle(66f, Bold: true, Glow: Palette.EdgeGlow.WithAlpha(0.5f)),
            new Place(UIKit.Top, new Vector2(0f, -132f), new Vector2(920f, 90f)));

        // Empty places for the stars, then the stars the reveal brings in.
        var starRow = UIKit.Box(panel, "stars", new Place(UIKit.Top, new Vector2(0f, -290f), new Vector2(640f, 200f)));
        // Shared by both loops below, so each bright star lands exactly on its dim place; the
        // middle one stands 22 units higher than its neighbours.
        float[] xs = { -200f, 0f, 200f };
        float[] ys = { -12f, 10f, -12f };
        for (int i = 0; i < 3; i++)
            UIKit.Picture(starRow, "place" + i, UISprites.StarBigDim, Color.White,
                new Place(UIKit.Centre, new Vector2(xs[i], ys[i]), new Vector2(170f, 170f)));
        // The bright stars have a parent of their own, so the group can be off while the empty
        // places remain visible. LoadPersent receives this group below as starEff.
        var starEff = UIKit.Stretch(starRow, "starEff");
        var reveal = starEff.AddComponent<StarReveal>();
        // Writes into entries 0 to 2 of an array that StarReveal must already have made, so it
        // needs room for three stars.
        for (int i = 0; i < 3; i++)
            reveal.stars[i] = UIKit.Picture(starEff, "star" + i, UISprites.StarBig, Color.White,
                new Place(UIKit.Centre, new Vector2(xs[i], ys[i]), new Vector2(170f, 170f))).SceneObject;
        starEff.SetActive(false);

        UIKit.Text(panel, "scoreLabel", "SCORE", new TextStyle(36f, Color: UIKit.Dim, Bold: true),
            new Place(UIKit.Top, new Vector2(0f, -430f), new Vector2(600f, 56f)));
        screens.txtScore_AD = UIKit.Text(panel, "txtScore", "0", new TextStyle(110f, Bold: true, Glow: Palette.Accent.WithAlpha(0.6f)),
            new Place(UIKit.Top, new Vector2(0f, -510f), new Vector2(560f, 130f)));
        var best = UIKit.Text(panel, "newBest", "NEW BEST!", new TextStyle(40f, Color: UIKit.Gold, Bold: true, Glow: UIKit.Gold.WithAlpha(0.5f)),
            new Place(UIKit.Top, new Vector2(340f, -510f), new Vector2(260f, 60f)));
        // Tilted by 8 degrees and inactive at first; the screens controller holds the object as
        // newBest and decides when it appears.
        best.SceneObject.Transform.LocalEulerAngles = new Vector3(0f, 0f, 8f);
        best.SceneObject.SetActive(false);
        screens.newBest = best.SceneObject;

        var barGroup = UIKit.Box(panel, "progress", new Place(UIKit.Top, new Vector2(0f, -620f), new Vector2(ResultBarWidth, 70f)));
        var fill = UIKit.Bar(barGroup, "bar", UIKit.Centre, Vector2.Zero, ResultBarWidth, ResultBarHeight);
        var progress = barGroup.AddComponent<LoadPersent>();
        progress.imgLoad = fill;
        progress.txtPersent = UIKit.Text(panel, "txtPersent", "0% COMPLETED", new TextStyle(36f, Color: UIKit.Dim, Bold: true),
            new Place(UIKit.Top, new Vector2(0f, -685f), new Vector2(800f, 56f)));
        // Marks this bar as the result panel's, the one that also has a percentage text and a star
        // reveal to work with.
        progress.checkPanelReplay = true;
        progress.starEff = starEff;
        progress.spStarLoad = UISprites.StarMarkLit;
        progress.spStarNoLoad = UISprites.StarMarkUnlit;
        progress.groupPoint = Marks(barGroup, ResultBarWidth, 64f);
        // The same image that LoadPersent holds as imgLoad, so the controller and the component
        // both act on one fill.
        screens.imgLoadPersent_AD = fill;

        RideFigures(panel, screens);

        UIKit.Text(panel, "upNext", "UP NEXT", new TextStyle(40f, Color: Palette.Accent, Bold: true),
            new Place(UIKit.Top, new Vector2(0f, -1012f), new Vector2(800f, 56f)));
        // The rows stand at -1100, -1265 and -1430. The card is 1780 high and the replay button's
        // centre is 165 above its bottom, which is -1615 from the top, so a fourth row at -1595
        // would land on the buttons: raising OfferSlots needs a new layout.
        screens.itemSongNew_AD = new SceneObject?[OfferSlots];
        for (int k = 0; k < OfferSlots; k++)
            screens.itemSongNew_AD[k] = SongRows.OfferRow(panel, "itemSongNew" + k, screens, new Vector2(0f, -1100f - 165f * k));

        var home = UIKit.IconButton(panel, "btnHome", UISprites.IconHome, Color.FromHex(0xB58CFF), UIKit.Bottom, new Vector2(-290f, 150f), 150f);
        home.IsBack = true;
        home.AddListener(screens.btnHomeClick);
        var replay = UIKit.IconButton(panel, "btnRePlay", UISprites.IconReplay, Palette.Accent, UIKit.Bottom, new Vector2(0f, 165f), 190f);
        replay.AddListener(screens.btnRePlayClick);
        screens.btnRePlay = replay;
        var share = UIKit.IconButton(panel, "btnShare", UISprites.IconShare, Color.FromHex(0xFF8AD8), UIKit.Bottom, new Vector2(290f, 150f), 150f);
        share.AddListener(screens.btnShareClick);
        // The labels are separate texts under the buttons. The home button reaches down to 150 -
        // 75 = 75, where its 50 high label centred at 50 begins; the larger replay button ends at
        // 70, hence its label at 45.
        UIKit.Text(panel, "homeLabel", "SONGS", new TextStyle(34f, Color: UIKit.Dim, Bold: true),
            new Place(UIKit.Bottom, new Vector2(-290f, 50f), new Vector2(240f, 50f)));
        UIKit.Text(panel, "replayLabel", "REPLAY", new TextStyle(34f, Color: UIKit.Dim, Bold: true),
            new Place(UIKit.Bottom, new Vector2(0f, 45f), new Vector2(240f, 50f)));
        UIKit.Text(panel, "shareLabel", "SHARE", new TextStyle(34f, Color: UIKit.Dim, Bold: true),
            new Place(UIKit.Bottom, new Vector2(290f, 50f), new Vector2(240f, 50f)));

        screens.panelReplay_AD = panel;
        panel.SetActive(false);
    }

    /// <summary>What the ride came to, under the progress: beats taken of the song's, the longest run,
    /// crashes and continues; then the chart of the ride and the button that watches it again.</summary>
    private static void RideFigures(SceneObject panel, UIGamePlayController screens)
    {
        // The order is tied to the assignment after the loop, which hands the values to the
        // controller by index: reordering captions alone would put figures under the wrong names.
        string[] captions = { "BEATS", "BEST RUN", "CRASHES", "CONTINUES" };
        var values = new TextLabel[captions.Length];
        for (int i = 0; i < captions.Length; i++)
        {
            // Centres of four columns 220 wide, symmetric about the card's middle: -330, -110, 110
            // and 330. A fifth would be centred at 550, outside the 980 wide card, whose edge is
            // at 490.
            float x = -330f + 220f * i;
            values[i] = UIKit.Text(panel, "figure" + i, "0", new TextStyle(54f, Bold: true),
                new Place(UIKit.Top, new Vector2(x, -775f), new Vector2(220f, 70f)));
            UIKit.Text(panel, "figureLabel" + i, captions[i], new TextStyle(28f, Color: UIKit.Dim, Bold: true),
                new Place(UIKit.Top, new Vector2(x, -828f), new Vector2(220f, 44f)));
        }
        (screens.txtBeats, screens.txtLongestRun, screens.txtCrashes, screens.txtContinues) = (values[0], values[1], values[2], values[3]);

        // The chart and the button share a row: the chart spans -430 to 190 and the button 245 to
        // 445, leaving 55 between them.
        screens.chart = RideChart.Build(panel, "chart", new Place(UIKit.Top, new Vector2(-120f, -920f), new Vector2(620f, 80f)));
        var watch = UIKit.TextButton(panel, "btnWatchReplay", "WATCH", new Color(1f, 1f, 1f, 0.14f), UIKit.Top, new Vector2(345f, -920f),
            new Vector2(200f, 90f), Palette.Text, 38f);
        watch.AddListener(screens.btnWatchReplayClick);
        // Starts hidden; the controller, which also received the replay shelf or null, holds the
        // object in order to show it.
        watch.SceneObject.SetActive(false);
        screens.btnWatchReplay = watch.SceneObject;
    }
}
