using System.Globalization;

namespace Beatway.Game;

/// <summary>
/// A progress bar with three star marks. The marks light as the ride's progress passes 0, one half and
/// 0.99 and never go out again. The instance on the result panel also turns the progress into the song's
/// star rank (1 below one half, 2 below the whole song, 3 for all of it), saves it and starts the star
/// reveal.
/// </summary>
public class LoadPersent : Behaviour
{
    private const string CompletedFormat = "{0:0}% COMPLETED";

    public Image? imgLoad;
    public TextLabel? txtPersent;
    public float persent;
    public bool checkPanelReplay;
    public SceneObject? starEff;
    public Sprite? spStarLoad;
    public Sprite? spStarNoLoad;
    public SceneObject? groupPoint;

    private int shownPercent = int.MinValue;
    private int marksLit;

    private static float Progress
    {
        get
        {
            var screen = UIGamePlayController.Instance;
            return screen.IsAlive() ? screen.fillPersent : 0f;
        }
    }

    protected override void OnStart()
    {
        persent = Progress;
        if (txtPersent != null) txtPersent.Text = Completed(persent);
        if (groupPoint != null)
        {
            for (int i = 0; i < groupPoint.ChildCount; i++)
            {
                var mark = groupPoint.GetChild(i).GetComponent<Image>();
                if (mark != null) mark.Sprite = spStarNoLoad;
            }
        }

        string value = persent.ToString(CultureInfo.InvariantCulture);
        if (checkPanelReplay)
        {
            int rank = RankOf(persent);
            Log("persent" + rank.ToString(CultureInfo.InvariantCulture) + " = " + value);
            var reveal = starEff?.GetComponent<StarReveal>();
            if (reveal != null) reveal.countStar = rank;
            if (OwnMusic.RidingNow is TrackRide own) OwnMusic.Current!.Store.RaiseStars(own.Hash, rank);
            else PlayerPrefsController.setRankMusic(PlayerPrefsController.MusicPlay, rank);
            starEff?.SetActive(true);
        }
        else
        {
            Log("persent = " + value);
            LightMarks(persent);
        }
    }

    protected override void OnFrame()
    {
        if (imgLoad == null) return;
        float f = Progress;
        imgLoad.FillAmount = f;
        if (txtPersent != null)
        {
            // Rewritten only when the shown number changes, so the ride makes no garbage here.
            float shown = imgLoad.FillAmount * 100f;
            int whole = (int)MathF.Round(shown, MidpointRounding.AwayFromZero);
            if (whole != shownPercent)
            {
                shownPercent = whole;
                txtPersent.Text = Completed(shown / 100f);
            }
        }
        LightMarks(f);
    }

    /// <summary>Star rank earned by a share of the song played.</summary>
    public static int RankOf(float progress) => progress < 0.5f ? 1 : progress < 1f ? 2 : 3;

    /// <summary>Marks lit by a share of the song played: none at 0, then one, two from one half, three
    /// from 0.99.</summary>
    public static int MarksOf(float progress) => progress <= 0f ? 0 : progress < 0.5f ? 1 : progress < 0.99f ? 2 : 3;

    private void LightMarks(float progress)
    {
        int wanted = MarksOf(progress);
        if (wanted <= marksLit || groupPoint == null) return;
        for (int i = marksLit; i < wanted && i < groupPoint.ChildCount; i++)
        {
            var mark = groupPoint.GetChild(i).GetComponent<Image>();
            if (mark != null) mark.Sprite = spStarLoad;
        }
        marksLit = wanted;
    }

    private static string Completed(float progress) =>
        string.Format(CultureInfo.InvariantCulture, CompletedFormat, progress * 100f);
}
