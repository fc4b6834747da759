namespace Beatway.Game;

/// <summary>The names the player's settings go by, in the settings file and through
/// <see cref="EngineServices.SettingsService"/>.</summary>
public static class SettingNames
{
    public const string Window = "window";
    public const string Fullscreen = "fullscreen";
    public const string Vsync = "vsync";
    public const string FrameCap = GetFPS.FrameCapSetting;
    public const string ShowFps = UIKit.ShowFpsSetting;

    /// <summary>0 to 1.</summary>
    public const string MusicVolume = "audio.music_volume";

    /// <summary>0 to 1.</summary>
    public const string EffectsVolume = "audio.effects_volume";

    /// <summary>Milliseconds the sound is heard later than the game reports it.</summary>
    public const string AudioOffset = "audio.offset_ms";

    /// <summary>Milliseconds the picture is seen later than it is drawn; the ride lays its beats that much
    /// ahead, so a pickup is seen at the nose as its beat is heard.</summary>
    public const string VisualOffset = "visual.offset_ms";

    /// <summary>No beat flashes on the road, no strobing police light bar.</summary>
    public const string ReduceFlashing = "reduce_flashing";

    /// <summary>Whether the cameras shake (true by default).</summary>
    public const string ScreenShake = "screen_shake";

    /// <summary>Pickups and hazards in colours told apart with any colour vision.</summary>
    public const string ColourBlindPalette = "colour_blind_palette";

    /// <summary>Size of the screens' widgets, 0.75 to 1.25 (1: as designed).</summary>
    public const string UiScale = "ui_scale";

    /// <summary>Folders of the player's own music, a list of paths.</summary>
    public const string MusicFolders = "music.folders";

    /// <summary>Offsets a player can set, in milliseconds either way.</summary>
    public const int MaxOffsetMs = 1000;

    public const float MinUiScale = 0.75f;
    public const float MaxUiScale = 1.25f;
}
