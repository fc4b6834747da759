namespace Beatway.Game;

/// <summary>Puts the settings that belong to the engine into effect when a scene starts and at once when
/// one changes: the UI scale and the frame cap; and, when one changes, the controls (keys, lane snap,
/// the stick's dead zone), which the engine read when it was made. Each scene has one; it lets go of the settings when its
/// scene goes.</summary>
public sealed class SettingsApplier : Behaviour
{
    private ISettingsService? settings;

    protected override void OnCreate()
    {
        settings = Services.SettingsService;
        settings.Changed += Apply;
        Apply(SettingNames.UiScale);
        Apply(SettingNames.FrameCap);
    }

    protected override void OnDestroyed()
    {
        if (settings != null) settings.Changed -= Apply;
    }

    private void Apply(string name)
    {
        if (settings == null || IsDestroyed) return;
        if (name == SettingNames.UiScale)
            Engine.UI.Scale = Math.Clamp(settings.GetFloat(name, 1f), SettingNames.MinUiScale, SettingNames.MaxUiScale);
        else if (name == SettingNames.FrameCap)
            Time.TargetFrameRate = GetFPS.FrameCap(settings.Get(name) ?? "");
        else if (name == InputSettings.LaneSnap)
            Input.LaneSnap = settings.GetBool(name, false);
        else if (name == InputSettings.StickDeadZone)
            Input.StickDeadZone = settings.GetFloat(name, InputSettings.DefaultDeadZone);
        else
            foreach (var action in KeyBindings.Rebindable)
                if (name == InputSettings.KeysOf(action) && InputSettings.TryParseKeys(settings.Get(name) ?? "", out var keys, out _))
                    Input.Bindings.Set(action, keys);
    }
}
