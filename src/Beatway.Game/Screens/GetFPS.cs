using System.Globalization;

namespace Beatway.Game;

/// <summary>A frame-rate counter: the real frame time smoothed a tenth of the way each frame, shown with
/// one decimal. It asks the host for the frame cap the settings choose (the host keeps to it while vsync
/// is off). The label is written only while it is shown, and each text once: the label allocates nothing
/// once the rate has settled.</summary>
public class GetFPS : Behaviour
{
    /// <summary>The setting that caps the frame rate; 0 is no cap.</summary>
    public const string FrameCapSetting = "frame_cap";

    public const int DefaultFrameCap = 60;

    /// <summary>The caps a player can choose, in frames a second.</summary>
    public static readonly int[] FrameCaps = [60, 120, 144, 240, 0];

    // Tenths of a frame a second the texts reach; faster rates show as the top one.
    private const int MaxTenths = 20000;

    // Shared by every counter: one text per rate ever shown.
    private static readonly string?[] Texts = new string?[MaxTenths + 1];

    /// <summary>The smoothed frame time, in real seconds.</summary>
    public float deltaTime;

    public TextLabel? TextFPS;

    protected override void OnCreate()
    {
        Time.TargetFrameRate = FrameCap(Services.Setting(FrameCapSetting, ""));
        Services.SettingsService.Changed += ShowOrHide;
    }

    protected override void OnDestroyed() => Services.SettingsService.Changed -= ShowOrHide;

    // The label comes and goes as the player turns the setting on and off.
    private void ShowOrHide(string name)
    {
        if (name == UIKit.ShowFpsSetting && TextFPS.IsAlive())
            TextFPS.SceneObject.SetActive(Services.SettingsService.GetBool(name, false));
    }

    /// <summary>The cap a setting's text chooses; anything but one of <see cref="FrameCaps"/> is the default.</summary>
    public static int FrameCap(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int cap) && Array.IndexOf(FrameCaps, cap) >= 0
            ? cap : DefaultFrameCap;

    protected override void OnFrame()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (TextFPS != null && TextFPS.Visible) TextFPS.Text = Label(1f / deltaTime);
    }

    /// <summary>"FPS: 60.0" for a rate of 60 frames a second.</summary>
    public static string Label(float rate)
    {
        int tenths = float.IsFinite(rate) ? (int)Math.Clamp(MathF.Round(rate * 10f), 0f, MaxTenths) : MaxTenths;
        return Texts[tenths] ??= "FPS: " + (tenths / 10).ToString(CultureInfo.InvariantCulture) + "." + (tenths % 10).ToString(CultureInfo.InvariantCulture);
    }
}
