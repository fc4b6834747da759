namespace Beatway.Game;

/// <summary>Why a rewarded video was asked for. The pending reason travels as the member's name in
/// <see cref="AdmobScripts.StatusReward"/>.</summary>
public enum RewardFrom
{
    gameOver = 0,
    unlockSong = 1,
    unlockSongFromGame = 2,

    /// <summary>The song list's daily gift, which unlocks the next locked song.</summary>
    gift = 3,
}
