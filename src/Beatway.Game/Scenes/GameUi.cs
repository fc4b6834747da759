/*
 * Builds the ride scene's interface in code and hands the parts to the components that drive it.
 * Build lays out four layers whose order numbers, 1, 5, 10 and 20, stack the HUD, the first-tap
 * prompt, the end-of-ride layer and the pause veil. It stores what the ride needs on
 * GameController, then creates one UIGamePlayController and passes it to the private builders,
 * which hook buttons to its handlers and store their panels in its fields. That controller must
 * therefore exist before those builders run. LoadPersent serves both progress bars, and Marks
 * supplies the stars for each.
 */
namespace Beatway.Game;

/// <summary>The screens of the game scene: the first-tap prompt; the ride's score, progress bar, countdown
/// and pause button; the pause veil; and the end-of-ride layer with the continue offer and the result
/// panel.</summary>
public static class GameUi
{
    /// <summary>Songs offered on the result panel.</summary>
    public const int OfferSlots = 3;

    // Width of the bars, canvas units: the ride's along the top, the result panel's.
    internal const int HudBarWidth = 720, HudBarHeight = 18;
    /// <summary>
    /// The same constant sizes the bar and spaces its star marks in Marks, so changing it moves the
    /// marks along with the bar's ends.
    /// </summary>
    internal const int ResultBarWidth = 760, ResultBarHeight = 30;

    /// <summary>
    /// Fills gc.PointText, CountDownObj, CanvasStartGame and CanvasMain as it goes, so code that
    /// relies on them has to wait until this returns. It also reads gc.Player, which has to be set
    /// beforehand for the score marker to be linked.
    /// </summary>
    public static void Build(Engine e, GameController gc)
    {
        var hud = UiKit.Layer(e, "HUD", 1);

        var score = UiKit.Text(hud, "PointText", "0", 150f, UiKit.Top, new Vector2(0, -190f), new Vector2(700, 180), bold: true,
            glow: Palette.Accent.WithAlpha(0.6f));
        // Idle holds the scale at one, and the 0.18 second IncreasePoint state goes back to it
        // through next, so a pulse does not leave the score enlarged. Nothing here plays
        // IncreasePoint; code that does must use this exact state name.
        var pulse = score.SceneObject.AddComponent<AnimationController>();
        pulse.AddState("Idle", 1f, Clips.Hold(Vector3.One));
        pulse.AddState("IncreasePoint", 0.18f, Clips.Pulse(Vector3.One, 0.18f, 0.18f), next: "Idle");
        score.SceneObject.AddComponent<PointWithBeat>();
        gc.PointText = score;

        var marker = UiKit.Text(hud, "IncreasePoint", "+5", 90f, UiKit.Centre, new Vector2(0, -180f), new Vector2(300, 120),
            Palette.Beat, bold: true);
        var markerPoint = marker.SceneObject.AddComponent<Point>();
        var markerAnim = marker.SceneObject.AddComponent<AnimationController>();
        // Idle has no clip, so the marker stays where the last Point run left it, 160 units above
        // its start, until a new run sets the position from its own time.
        markerAnim.AddState("Idle", 1f, null);
        markerAnim.AddState("Point", 0.5f, (o, t) =>
        {
            var rect = o.GetComponent<LayoutRect>()!;
            // Lifts the marker from y -180 to -20 over half a second: at t = 0.25 the factor is
            // 0.5 and y is -100. Clamp01 keeps a frame that lands past 0.5 seconds from carrying
            // it beyond -20.
            rect.AnchoredPosition = new Vector2(0, -180f + 160f * MathX.Clamp01(t / 0.5f));
        }, next: "Idle");
        // Set at the full length of the state, so TextDisable is called as the rise ends. Keep the
        // two times equal when changing either, or the call comes in the middle of the movement or
        // not at all.
        markerAnim.AddEvent("Point", 0.5f, markerPoint.TextDisable);
        // With no player object, or one without a Player component, the marker is still built but
        // stays unlinked, and nothing is thrown.
        var vehiclePlayer = gc.Player?.GetComponent<Player>();
        if (vehiclePlayer != null) vehiclePlayer.IncreasePoint = marker.SceneObject;

        var countdown = UiKit.Box(hud, "CountDown", UiKit.Top, new Vector2(0, -440f), new Vector2(200, 200));
        var ring = countdown.AddComponent<Image>();
        ring.Sprite = UiSprites.Ring;
        ring.Color = Palette.Siren;
        ring.FillMethod = FillMethod.Radial360;
        // Lets a tap that lands on the ring pass to whatever lies below it, so the warning does
        // not block steering.
        ring.RaycastTarget = false;
        countdown.AddComponent<CountDown>();
        UiKit.Text(countdown, "warning", "!", 120f, UiKit.Centre, Vector2.Zero, new Vector2(200, 200), Palette.Siren, bold: true);
        // Switched off once the ring and the warning sign are in place, so that gc can show the
        // whole group through this one object.
        countdown.SetActive(false);
        gc.CountDownObj = countdown;

        RideProgress(hud);
        var pauseButton = UiKit.IconButton(hud, "btnPauseGame", UiSprites.IconPause, new Color(1f, 1f, 1f, 0.22f), UiKit.TopRight,
            new Vector2(-80f, -70f), 112f, Color.White);
        UiKit.FpsCounter(e, hud, new Vector2(24f, -100f));

        var start = UiKit.Layer(e, "CanvasStartGame", 5);
        var dim = UiKit.Veil(start, "dim", 0.35f);
        // The dim covers the whole screen; without this it would catch taps meant for what lies
        // beneath.
        dim.RaycastTarget = false;
        var tap = UiKit.Text(start, "tap", "TAP TO START", 96f, new Vector2(0.5f, 0.35f), Vector2.Zero, new Vector2(1000, 140), bold: true,
            glow: Palette.Accent.WithAlpha(0.8f));
        // One sine period spans the 1.2 seconds of the state, so the loop joins without a jump:
        // the scale is 1.05 at t = 0.3, 0.95 at t = 0.9 and 1 again at t = 1.2.
        tap.SceneObject.AddComponent<AnimationController>().AddState("Breathe", 1.2f,
            (o, t) => o.Transform.LocalScale = Vector3.One * (1f + 0.05f * MathF.Sin(t / 1.2f * MathF.Tau)), loop: true);
        UiKit.Text(start, "hint", "Drag to steer through the beats", 52f, new Vector2(0.5f, 0.28f), Vector2.Zero, new Vector2(1000, 90),
            new Color(1, 1, 1, 0.8f));
        gc.CanvasStartGame = start;

        var main = UiKit.Layer(e, "CanvasMain", 10);
        main.AddComponent<Canvas_Main>();
        gc.CanvasMain = main;
        var pause = UiKit.Layer(e, "CanvasPause", 20);

        // The controller has an object of its own outside the canvases, so switching a canvas or
        // panel off does not switch off the component that has to bring it back.
        var screensObj = new SceneObject(e, "UIGamePlayController");
        var screens = screensObj.AddComponent<UIGamePlayController>();
        screens.canvas_AD = main;
        screens.spPlayGame = UiSprites.PlayButton;
        screens.spRewarAD = UiSprites.VideoButton;
        screens.btnPauseGame = pauseButton.SceneObject;
        // The pause veil's button gets this same handler, so one method has to serve for both
        // pausing and resuming.
        pauseButton.AddListener(screens.btnPauseGameClick);
        BuildPauseVeil(pause, screens);

        // Added before the two cards so that it lies behind them and dims the ride alone.
        UiKit.Veil(main, "dim", 0.6f);
        BuildContinueOffer(main, screens);
        BuildResultPanel(main, screens);
    }

    /// <summary>The ride's progress along the top of the screen, with its three star marks.</summary>
    private static void RideProgress(SceneObject hud)
    {
        // Shifted 30 units left of centre, so the bar ends 330 units to the right (-30 + 720 / 2)
        // and stays clear of the pause button in the corner.
        var group = UiKit.Box(hud, "progress", UiKit.Top, new Vector2(-30f, -62f), new Vector2(HudBarWidth, 60f));
        var fill = UiKit.Bar(group, "bar", UiKit.Centre, Vector2.Zero, HudBarWidth, HudBarHeight);
        // Unlike on the result panel, txtPersent, starEff and checkPanelReplay are left unset
        // here, so LoadPersent has to work without them.
        var progress = group.AddComponent<LoadPersent>();
        progress.imgLoad = fill;
        progress.groupPoint = Marks(group, HudBarWidth, 50f);
        progress.spStarLoad = UiSprites.StarMarkLit;
        progress.spStarNoLoad = UiSprites.StarMarkUnlit;
    }

    /// <summary>Three star marks along a bar: at the start, half way and the end, where they light.</summary>
    private static SceneObject Marks(SceneObject bar, float width, float size)
    {
        var group = UiKit.Box(bar, "groupPoint", UiKit.Centre, Vector2.Zero, new Vector2(width, size));
        // Fractions of the width, measured from the left edge: 43.2, 360 and 709.2 on the 720 unit
        // bar of the ride, 45.6, 380 and 748.6 on the 760 unit result bar. The outer two sit a
        // little inside the ends.
        float[] at = { 0.06f, 0.5f, 0.985f };
        for (int i = 0; i < at.Length; i++)
            UiKit.Picture(group, "mark" + i, UiSprites.StarMarkUnlit, Color.White, UiKit.Left, new Vector2(at[i] * width, 0f), new Vector2(size, size));
        // LoadPersent is given the group and not the images, so the marks reach it as the group's
        // children, in order from left to right.
        return group;
    }

    /// <summary>
    /// The orb, its icon and the texts get no listener of their own; the button on the full-screen
    /// veil does the resuming.
    /// </summary>
    private static void BuildPauseVeil(SceneObject layer, UIGamePlayController screens)
    {
        var panel = UiKit.Stretch(layer, "panelPause");
        var veil = UiKit.Veil(panel, "veil", 0.72f);
        // A tap anywhere resumes.
        var resume = veil.SceneObject.AddComponent<Button>();
        veil.SceneObject.AddComponent<BtnClickPlaySound>();
        resume.AddListener(screens.btnPauseGameClick);
        UiKit.Text(panel, "title", "PAUSED", 150f, UiKit.Centre, new Vector2(0f, 260f), new Vector2(1000f, 200f), bold: true,
            glow: Palette.Accent.WithAlpha(0.75f));
        var orb = UiKit.Picture(panel, "resume", UiSprites.Orb, Palette.Accent, UiKit.Centre, new Vector2(0f, -20f), new Vector2(260f, 260f));
        UiKit.Picture(orb.SceneObject, "icon", UiSprites.IconPlay, Palette.Shoulder, UiKit.Centre, new Vector2(8f, 0f), new Vector2(130f, 130f));
        UiKit.Text(panel, "hint", "Tap or press P to ride on", 48f, UiKit.Centre, new Vector2(0f, -250f), new Vector2(1000f, 80f), UiKit.Dim);
        screens.panelPause = panel;
    }

    /// <summary>
    /// The panel starts hidden and is reached through screens.panelContinue_AD. Its two ways out
    /// are btnContinueClick and btnNothankClick on the same controller.
    /// </summary>
    private static void BuildContinueOffer(SceneObject layer, UIGamePlayController screens)
    {
        var panel = UiKit.Card(layer, "panelContinue", new Vector2(0f, 40f), new Vector2(920f, 1140f), UiSprites.CardHot);
        UiKit.Text(panel, "title", "CRASHED!", 120f, UiKit.Top, new Vector2(0f, -130f), new Vector2(880f, 150f), bold: true,
            glow: Palette.Siren.WithAlpha(0.8f));
        UiKit.Text(panel, "subtitle", "Watch a short video to ride on", 48f, UiKit.Top, new Vector2(0f, -250f), new Vector2(880f, 80f), UiKit.Dim);

        // Track, ring, glow and button share one centre at y -590. The track has the sprite and
        // size of the ring at a tenth of full white, so the whole circle stays visible where the
        // ring's radial fill is empty.
        UiKit.Picture(panel, "ringTrack", UiSprites.CountdownRing, new Color(1f, 1f, 1f, 0.1f), UiKit.Top, new Vector2(0f, -590f), new Vector2(440f, 440f));
        var ring = UiKit.Picture(panel, "ring", UiSprites.CountdownRing, Palette.Accent, UiKit.Top, new Vector2(0f, -590f), new Vector2(440f, 440f));
        ring.FillMethod = FillMethod.Radial360;
        var glow = UiKit.Picture(panel, "glow", UiSprites.Halo, Palette.Accent.WithAlpha(0.5f), UiKit.Top, new Vector2(0f, -590f), new Vector2(370f, 370f));
        var go = UiKit.IconButton(panel, "btnContinue", UiSprites.IconVideo, Palette.Accent, UiKit.Top, new Vector2(0f, -590f), 320f);
        // Raises the icon 34 units to make room for the caption at -66. GetChild(0) counts on
        // IconButton making the icon its first child; another order there would move the wrong
        // object.
        go.SceneObject.GetChild(0).GetComponent<LayoutRect>()!.AnchoredPosition = new Vector2(0f, 34f);
        UiKit.Text(go.SceneObject, "caption", "CONTINUE", 46f, UiKit.Centre, new Vector2(0f, -66f), new Vector2(300f, 70f), Palette.Shoulder, bold: true);
        UiKit.Breathe(go.SceneObject, glow.SceneObject);
        go.AddListener(screens.btnContinueClick);

        var countdown = ring.SceneObject.AddComponent<ContinueCountdown>();
        countdown.ring = ring;
        // The number and the NO THANKS button stand at the same place, y 150 from the bottom, and
        // would overlap if shown together. The "SKIP IN" caption is a child of the number, so it
        // is shown and hidden with it.
        countdown.number = UiKit.Text(panel, "countdown", "3", 96f, UiKit.Bottom, new Vector2(0f, 150f), new Vector2(300f, 130f), UiKit.Dim, bold: true);
        UiKit.Text(countdown.number.SceneObject, "caption", "SKIP IN", 36f, UiKit.Top, new Vector2(0f, 10f), new Vector2(300f, 50f), UiKit.Dim, bold: true);
        screens.countdownContinue = countdown;

        var nothanks = UiKit.TextButton(panel, "btnNothank", "NO THANKS", new Color(1f, 1f, 1f, 0.14f), UiKit.Bottom, new Vector2(0f, 150f),
            new Vector2(460f, 120f), Palette.Text, 46f);
        nothanks.AddListener(screens.btnNothankClick);

        screens.panelContinue_AD = panel;
        screens.btnNothank_AD = nothanks.SceneObject;
        panel.SetActive(false);
    }

    /// <summary>
    /// The song name starts blank and the score and percentage at zero. The name and score texts go
    /// to screens and the percentage to LoadPersent, so the figures come from those two components.
    /// </summary>
    private static void BuildResultPanel(SceneObject layer, UIGamePlayController screens)
    {
        var panel = UiKit.Card(layer, "panelReplay", new Vector2(0f, 10f), new Vector2(980f, 1780f));
        UiKit.Text(panel, "heading", "RIDE OVER", 40f, UiKit.Top, new Vector2(0f, -70f), new Vector2(900f, 60f), Palette.Accent, bold: true);
        screens.txtNameSong_AD = UiKit.Text(panel, "txtNameSong", "", 70f, UiKit.Top, new Vector2(0f, -145f), new Vector2(920f, 100f),
            bold: true, glow: Palette.EdgeGlow.WithAlpha(0.5f));

        // Empty places for the stars, then the stars the reveal brings in.
        var starRow = UiKit.Box(panel, "stars", UiKit.Top, new Vector2(0f, -330f), new Vector2(700f, 220f));
        // Used for the dim places and again for the bright stars, so that each star lands exactly
        // on its place. At 190 units wide and 220 apart, neighbours keep a gap of 30.
        float[] xs = { -220f, 0f, 220f };
        float[] ys = { -14f, 10f, -14f };
        for (int i = 0; i < 3; i++)
            UiKit.Picture(starRow, "place" + i, UiSprites.StarBigDim, Color.White, UiKit.Centre, new Vector2(xs[i], ys[i]), new Vector2(190f, 190f));
        var starEff = UiKit.Stretch(starRow, "starEff");
        var reveal = starEff.AddComponent<StarReveal>();
        // Writes by index, so StarReveal must already have room for three stars when it is added.
        for (int i = 0; i < 3; i++)
            reveal.stars[i] = UiKit.Picture(starEff, "star" + i, UiSprites.StarBig, Color.White, UiKit.Centre, new Vector2(xs[i], ys[i]),
                new Vector2(190f, 190f)).SceneObject;
        // Hidden after it is filled, which leaves the dim places showing until starEff is switched
        // on.
        starEff.SetActive(false);

        UiKit.Text(panel, "scoreLabel", "SCORE", 40f, UiKit.Top, new Vector2(0f, -505f), new Vector2(600f, 60f), UiKit.Dim, bold: true);
        screens.txtScore_AD = UiKit.Text(panel, "txtScore", "0", 130f, UiKit.Top, new Vector2(0f, -600f), new Vector2(800f, 150f), bold: true,
            glow: Palette.Accent.WithAlpha(0.6f));

        var barGroup = UiKit.Box(panel, "progress", UiKit.Top, new Vector2(0f, -750f), new Vector2(ResultBarWidth, 70f));
        var fill = UiKit.Bar(barGroup, "bar", UiKit.Centre, Vector2.Zero, ResultBarWidth, ResultBarHeight);
        var progress = barGroup.AddComponent<LoadPersent>();
        progress.imgLoad = fill;
        progress.txtPersent = UiKit.Text(panel, "txtPersent", "0% COMPLETED", 40f, UiKit.Top, new Vector2(0f, -820f), new Vector2(800f, 60f),
            UiKit.Dim, bold: true);
        progress.checkPanelReplay = true;
        progress.starEff = starEff;
        progress.spStarLoad = UiSprites.StarMarkLit;
        progress.spStarNoLoad = UiSprites.StarMarkUnlit;
        progress.groupPoint = Marks(barGroup, ResultBarWidth, 64f);
        // LoadPersent holds this same image as imgLoad, so both components act on one bar.
        screens.imgLoadPersent_AD = fill;

        UiKit.Text(panel, "upNext", "UP NEXT", 40f, UiKit.Top, new Vector2(0f, -905f), new Vector2(800f, 60f), Palette.Accent, bold: true);
        // The rows stand 170 units apart, at y -1015, -1185 and -1355. A fourth would come to
        // -1525, into the space of the buttons at the foot of the 1780 unit card, so raising
        // OfferSlots calls for a new layout.
        screens.itemSongNew_AD = new SceneObject?[OfferSlots];
        for (int k = 0; k < OfferSlots; k++)
            screens.itemSongNew_AD[k] = SongRows.OfferRow(panel, "itemSongNew" + k, screens, new Vector2(0f, -1015f - 170f * k));

        var home = UiKit.IconButton(panel, "btnHome", UiSprites.IconHome, Color.FromHex(0xB58CFF), UiKit.Bottom, new Vector2(-290f, 150f), 150f);
        home.AddListener(screens.btnHomeClick);
        var replay = UiKit.IconButton(panel, "btnRePlay", UiSprites.IconReplay, Palette.Accent, UiKit.Bottom, new Vector2(0f, 165f), 190f);
        replay.AddListener(screens.btnRePlayClick);
        var share = UiKit.IconButton(panel, "btnShare", UiSprites.IconShare, Color.FromHex(0xFF8AD8), UiKit.Bottom, new Vector2(290f, 150f), 150f);
        share.AddListener(screens.btnShareClick);
        UiKit.Text(panel, "homeLabel", "SONGS", 34f, UiKit.Bottom, new Vector2(-290f, 50f), new Vector2(240f, 50f), UiKit.Dim, bold: true);
        UiKit.Text(panel, "replayLabel", "REPLAY", 34f, UiKit.Bottom, new Vector2(0f, 45f), new Vector2(240f, 50f), UiKit.Dim, bold: true);
        UiKit.Text(panel, "shareLabel", "SHARE", 34f, UiKit.Bottom, new Vector2(290f, 50f), new Vector2(240f, 50f), UiKit.Dim, bold: true);

        screens.panelReplay_AD = panel;
        panel.SetActive(false);
    }
}
