namespace Beatway.Game;

/// <summary>
/// Names of the ad settings, and the ad network's published test ids that stand in while a setting is
/// empty (test ids never earn anything, so a build without settings is safe to play).
/// </summary>
public static class AdSettings
{
    public const string AppIdAndroid = "ads.app_id.android";
    public const string AppIdIos = "ads.app_id.ios";
    public const string InterstitialAndroid = "ads.interstitial.android";
    public const string InterstitialIos = "ads.interstitial.ios";
    public const string RewardedAndroid = "ads.rewarded.android";
    public const string RewardedIos = "ads.rewarded.ios";
    public const string GiftRewardedAndroid = "ads.gift_rewarded.android";
    public const string GiftRewardedIos = "ads.gift_rewarded.ios";
    public const string FullVideoInterstitial = "ads.fullvideo_interstitial";

    public const string TestAppIdAndroid = "ca-app-pub-3940256099942544~3347511713";
    public const string TestAppIdIos = "ca-app-pub-3940256099942544~1458002511";
    public const string TestInterstitialAndroid = "ca-app-pub-3940256099942544/1033173712";
    public const string TestInterstitialIos = "ca-app-pub-3940256099942544/4411468910";
    public const string TestRewardedAndroid = "ca-app-pub-3940256099942544/5224354917";
    public const string TestRewardedIos = "ca-app-pub-3940256099942544/1712485313";
}
