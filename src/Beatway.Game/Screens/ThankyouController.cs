namespace Beatway.Game;

/// <summary>The thank-you screen: shows an interstitial and quits the application five game seconds later.</summary>
public class ThankyouController : Behaviour
{
    private const float QuitDelay = 5f;

    protected override void OnStart()
    {
        var ads = AdmobScripts.instance;
        if (ads.IsAlive()) ads.ShowInteristialAds();
        StartRoutine(QuitLater());
    }

    private IEnumerator QuitLater()
    {
        yield return Wait.Seconds(QuitDelay);
        Services.Application.Quit();
    }
}
