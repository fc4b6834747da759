namespace Beatway.Game;

/// <summary>The player's comfort settings as the ride reads them, each frame it needs them, so a change
/// made from the pause menu shows at once.</summary>
public static class RideComfort
{
    /// <summary>No beat flashes on the road and a steady police light bar.</summary>
    public static bool ReduceFlashing(EngineCore e) => e.Services.SettingsService.GetBool(SettingNames.ReduceFlashing, false);

    public static bool ScreenShake(EngineCore e) => e.Services.SettingsService.GetBool(SettingNames.ScreenShake, true);

    public static bool ColourBlindPalette(EngineCore e) => e.Services.SettingsService.GetBool(SettingNames.ColourBlindPalette, false);
}

/// <summary>
/// Repaints a pickup or a hazard in the colour-blind-safe palette while the setting is on: the parts in
/// one of the game's pickup or hazard colours (<see cref="Palette.SafeFor"/>) take its safe colour, with
/// their own alpha; every other part keeps its colour. Pickups then glow sky blue and hazards vermilion
/// and yellow, a pair that stays apart for red-green and blue-yellow colour blindness alike.
/// </summary>
public sealed class ColourBlindLook : Behaviour
{
    /// <summary>What it repaints, its own object unless given. A hazard hidden until it comes (the fence,
    /// the truck) is watched from an object that is always there, so that nothing is made mid-ride.</summary>
    public SceneObject? Target;

    private readonly List<MeshRenderer> parts = new();
    private Color[] normal = [];
    private Color[] safe = [];
    private bool shownSafe;

    protected override void OnCreate()
    {
        (Target ?? SceneObject).GetComponentsInChildren(parts, includeInactive: true);
        normal = new Color[parts.Count];
        safe = new Color[parts.Count];
        for (int i = 0; i < parts.Count; i++)
        {
            normal[i] = parts[i].Color;
            safe[i] = Palette.SafeFor(normal[i]);
        }
        Services.SettingsService.Changed += OnSetting;
        Paint(RideComfort.ColourBlindPalette(Engine));
    }

    protected override void OnDestroyed() => Services.SettingsService.Changed -= OnSetting;

    /// <summary>Repaints <paramref name="target"/>, hidden or not, from an object of its own.</summary>
    public static ColourBlindLook Watch(SceneObject target)
    {
        var look = new SceneObject(target.Engine, target.Name + "Palette").AddComponent<ColourBlindLook>();
        look.Target = target;
        return look;
    }

    private void OnSetting(string name)
    {
        if (name == SettingNames.ColourBlindPalette && !IsDestroyed) Paint(RideComfort.ColourBlindPalette(Engine));
    }

    private void Paint(bool colourBlind)
    {
        if (colourBlind == shownSafe) return;
        shownSafe = colourBlind;
        var colours = colourBlind ? safe : normal;
        for (int i = 0; i < parts.Count; i++)
            if (!parts[i].IsDestroyed) parts[i].Color = colours[i];
    }
}

/// <summary>
/// Keeps the beats on the road in step with a visual offset changed during a ride (from the pause menu):
/// beats are laid that much ahead of their time, so those already laid move with the change, by the
/// change times the world speed. Lives on the world's root, which carries every beat. The lead is read
/// from the settings once, and again only when it changes: the spawner takes it from here for every beat.
/// </summary>
public sealed class VisualOffsetFollower : Behaviour
{
    private float lead;

    /// <summary>Seconds by which a beat is laid ahead of its time (<see cref="RideClock.VisualLead"/>).</summary>
    public float Lead => lead;

    protected override void OnCreate()
    {
        lead = RideClock.VisualLead(Engine);
        Services.SettingsService.Changed += OnSetting;
    }

    protected override void OnDestroyed() => Services.SettingsService.Changed -= OnSetting;

    private void OnSetting(string name)
    {
        if (name != SettingNames.VisualOffset || IsDestroyed) return;
        float now = RideClock.VisualLead(Engine);
        // A beat laid for a larger lead lies nearer the vehicle: world units = seconds × units per second.
        Transform.Position -= new Vector3(0f, 0f, (now - lead) * BeatController.V);
        lead = now;
    }
}
