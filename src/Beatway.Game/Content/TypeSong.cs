namespace Beatway.Game;

/// <summary>How a song is unlocked.</summary>
public enum TypeSong
{
    /// <summary>Unlocked on the very first run.</summary>
    Default = 0,

    /// <summary>Locked until a rewarded video is watched for it.</summary>
    Ad = 1,

    /// <summary>Locked like <see cref="Ad"/>.</summary>
    Currency_Soft = 2,
}
