using System.Globalization;

namespace Beatway.Game;

/// <summary>
/// The calibration of one offset, over the settings screen. The audio one plays a steady click track and
/// shows nothing on the beat; the visual one flashes a marker on the beat in silence. The player taps
/// along (Space, Enter, a gamepad's A or a click) through <see cref="ClickTrack.Clicks"/> clicks; then the
/// median offset is proposed with its spread, to keep or to discard.
/// <para>Audio taps are timed on the click track's play position as heard (the host moves it back by the
/// audio offset in use and on by the display's lead, which is taken off again), so the proposal is that
/// offset plus the median. Visual taps are timed on real
/// frame time, the clock the flashes are drawn on, so the proposal is the median less the display's lead,
/// which the host already makes up for.</para>
/// </summary>
public sealed class CalibrationPanel : Behaviour
{
    /// <summary>Sort order of the panel's layer: over the settings screen.</summary>
    public const int LayerOrder = SettingsScreen.LayerOrder + 1;

    public enum Kind { Audio, Visual }

    public SceneObject? canvas;
    public TextLabel? title, hint, result;
    public Image? marker, core;
    public Button? btnKeep, btnAgain, btnDiscard;

    private Kind kind;
    private OffsetCalibration calibration = new(ClickTrack.Period, ClickTrack.FirstClick);
    private AudioSource? clicks;
    private double clock;
    private bool listening;
    private int startOffset;
    private OffsetProposal? proposal;
    private float glow;
    private int tapsShown; // the tap count the result line shows
    private bool musicWasPlaying;
    private int leadMs;

    public Kind Calibrating => kind;
    public bool IsOpen => canvas.IsAlive() && canvas.ActiveSelf;
    public bool Listening => listening;
    public OffsetProposal? Proposal => proposal;
    public int TapCount => calibration.TapCount;

    /// <summary>The clock the taps are timed on, seconds: the click track's play position, or real time
    /// since the flashes began.</summary>
    public double Clock => clock;

    /// <summary>The setting this calibration proposes a value for.</summary>
    public string Setting => kind == Kind.Audio ? SettingNames.AudioOffset : SettingNames.VisualOffset;

    public void Open(Kind what)
    {
        kind = what;
        canvas?.SetActive(true);
        if (title != null) title.Text = what == Kind.Audio ? "AUDIO OFFSET" : "VISUAL OFFSET";
        var music = SoundManager.Instance.LivesIn(Engine) ? SoundManager.Instance.music : null;
        musicWasPlaying = music != null && music.IsPlaying;
        if (musicWasPlaying) music!.Pause();
        Begin();
    }

    /// <summary>Starts listening afresh.</summary>
    public void Begin()
    {
        calibration = new OffsetCalibration(ClickTrack.Period, ClickTrack.FirstClick);
        tapsShown = 0;
        proposal = null;
        startOffset = Services.SettingsService.GetInt(SettingNames.AudioOffset, 0);
        clock = 0;
        glow = 0f;
        listening = true;
        if (kind == Kind.Audio)
        {
            clicks ??= SceneObject.AddComponent<AudioSource>();
            clicks.Group = AudioGroup.Music;
            clicks.Clip ??= ClickTrack.Create();
            clicks.Loop = false;
            clicks.Stop();
            clicks.Play();
        }
        if (hint != null)
            hint.Text = kind == Kind.Audio ? "Tap on every click you hear" : "Tap each time the ring flashes";
        if (result != null) result.Text = "Space, Enter, A or a click";
        ShowChoices(false);
    }

    /// <summary>Keeps the proposed offset and closes.</summary>
    public void Keep()
    {
        if (proposal is { } p) Services.SettingsService.Set(Setting, Math.Clamp(Proposed(p), -SettingNames.MaxOffsetMs, SettingNames.MaxOffsetMs));
        Close();
    }

    /// <summary>Closes, leaving the offset as it was.</summary>
    public void Close()
    {
        listening = false;
        clicks?.Stop();
        canvas?.SetActive(false);
        if (musicWasPlaying && SoundManager.Instance.LivesIn(Engine)) SoundManager.Instance.music?.UnPause();
        musicWasPlaying = false;
        SettingsMenu.Current(Engine)?.Refocus();
    }

    /// <summary>The offset a proposal stands for, in the setting's terms: for the picture, the delay the
    /// host already makes up for (the display's lead) is not counted twice.</summary>
    public int Proposed(OffsetProposal p) => kind == Kind.Audio ? startOffset + p.OffsetMs : p.OffsetMs - leadMs;

    protected override void OnFrame()
    {
        if (!IsOpen) return;
        // The click track's position is moved on for the display; less that, it is the click as heard.
        double now = kind == Kind.Audio && clicks != null && clicks.IsPlaying
            ? clicks.Time - Engine.Audio.Device.PictureLead
            : clock + Time.UnscaledDeltaTime;
        clock = kind == Kind.Audio ? Math.Max(clock, now) : now;
        if (!listening) return;
        // Nothing here takes the focus while listening, so the back key is this panel's to answer.
        if (Input.GetActionDown(InputAction.Back) && !Engine.UI.BackTaken)
        {
            Close();
            return;
        }

        bool tapped = Input.GetActionDown(InputAction.Confirm) || Input.GetMouseButtonDown(0);
        if (tapped && calibration.Tap(clock)) glow = kind == Kind.Audio ? 1f : glow;
        if (kind == Kind.Visual)
        {
            // The ring lights on the frame its beat falls in and fades within about a tenth of a second.
            double k = Math.Floor((clock - ClickTrack.FirstClick) / ClickTrack.Period);
            double since = clock - (ClickTrack.FirstClick + k * ClickTrack.Period);
            glow = k >= 0 && k < ClickTrack.Clicks ? MathF.Exp(-(float)since * 25f) : 0f;
        }
        else glow = MathF.Max(0f, glow - Time.UnscaledDeltaTime * 6f);
        ShowGlow();
        // The count's text is made when it changes, not every frame.
        if (result != null && calibration.TapCount > 0 && calibration.TapCount != tapsShown)
        {
            tapsShown = calibration.TapCount;
            result.Text = "Taps: " + tapsShown.ToString(CultureInfo.InvariantCulture);
        }

        bool over = clock >= ClickTrack.End || (kind == Kind.Audio && clicks != null && !clicks.IsPlaying && clock > ClickTrack.FirstClick);
        if (over) Finish();
    }

    private void Finish()
    {
        listening = false;
        clicks?.Stop();
        proposal = calibration.Propose();
        leadMs = (int)Math.Round(Engine.Audio.Device.PictureLead * 1000);
        glow = 0f;
        ShowGlow();
        if (proposal is { } p)
        {
            if (hint != null) hint.Text = "Proposed: " + SettingsMenu.Millis(Proposed(p));
            if (result != null)
                result.Text = $"spread ±{p.SpreadMs.ToString(CultureInfo.InvariantCulture)} ms over {p.Taps.ToString(CultureInfo.InvariantCulture)} taps";
        }
        else
        {
            if (hint != null) hint.Text = "Too few taps to tell";
            if (result != null)
                result.Text = $"{calibration.TapCount.ToString(CultureInfo.InvariantCulture)} of {OffsetCalibration.MinTaps.ToString(CultureInfo.InvariantCulture)} taps; try again";
        }
        ShowChoices(true);
    }

    private void ShowGlow()
    {
        if (marker != null) marker.Color = Color.Lerp(new Color(1f, 1f, 1f, 0.18f), Palette.Accent, glow);
        if (core != null) core.Color = Palette.Accent.WithAlpha(0.85f * glow);
    }

    // While listening only the back key (or a click on DISCARD) leaves, so Enter and A stay taps.
    private void ShowChoices(bool decided)
    {
        btnKeep?.SceneObject.SetActive(decided && proposal != null);
        btnAgain?.SceneObject.SetActive(decided);
        if (btnDiscard != null) btnDiscard.Navigable = decided;
        var first = proposal != null ? btnKeep : btnAgain;
        if (decided && first != null) Engine.UI.SetFocus(first);
    }

    /// <summary>Builds the panel, hidden, on a layer of its own.</summary>
    public static CalibrationPanel Build(EngineCore e)
    {
        var layer = UIKit.Layer(e, "CanvasCalibration", LayerOrder);
        var panel = new SceneObject(e, "CalibrationPanel").AddComponent<CalibrationPanel>();
        panel.canvas = layer;
        UIKit.Veil(layer, "veil", 0.94f);
        var card = UIKit.Card(layer, "card", new Vector2(0f, 40f), new Vector2(940f, 1240f));
        panel.title = UIKit.Text(card, "title", "", new TextStyle(84f, Bold: true, Glow: Palette.Accent.WithAlpha(0.7f)),
            new Place(UIKit.Top, new Vector2(0f, -110f), new Vector2(900f, 120f)));
        panel.hint = UIKit.Text(card, "hint", "", new TextStyle(50f, Bold: true),
            new Place(UIKit.Top, new Vector2(0f, -230f), new Vector2(900f, 80f)));
        panel.marker = UIKit.Picture(card, "marker", UISprites.Ring, new Color(1f, 1f, 1f, 0.18f),
            new Place(UIKit.Centre, new Vector2(0f, 80f), new Vector2(380f, 380f)));
        panel.core = UIKit.Picture(card, "core", UISprites.Circle, Color.Clear,
            new Place(UIKit.Centre, new Vector2(0f, 80f), new Vector2(250f, 250f)));
        panel.result = UIKit.Text(card, "result", "", new TextStyle(44f, Color: UIKit.Dim),
            new Place(UIKit.Centre, new Vector2(0f, -200f), new Vector2(900f, 70f)));

        panel.btnKeep = UIKit.TextButton(card, "btnKeep", "KEEP", Palette.Accent, UIKit.Bottom, new Vector2(-290f, 130f), new Vector2(260f, 120f));
        panel.btnKeep.AddListener(panel.Keep);
        panel.btnAgain = UIKit.TextButton(card, "btnAgain", "AGAIN", new Color(1f, 1f, 1f, 0.16f), UIKit.Bottom, new Vector2(0f, 130f),
            new Vector2(260f, 120f), Palette.Text);
        panel.btnAgain.AddListener(panel.Begin);
        panel.btnDiscard = UIKit.TextButton(card, "btnDiscard", "DISCARD", new Color(1f, 1f, 1f, 0.16f), UIKit.Bottom, new Vector2(290f, 130f),
            new Vector2(260f, 120f), Palette.Text, 44f);
        panel.btnDiscard.IsBack = true;
        panel.btnDiscard.AddListener(panel.Close);
        layer.SetActive(false);
        return panel;
    }
}
