namespace Beatway.Game;

/// <summary>
/// The result panel's picture of the ride: the song from left to right in <see cref="Columns"/> slices,
/// each a column of the beats taken in that slice (bright) with the missed ones stacked on top (dim red),
/// and a red line where each crash came. Made of the panel's own pictures, laid out when the ride ends.
/// </summary>
public sealed class RideChart
{
    public const int Columns = 48;
    public const int CrashMarks = 6;

    private readonly Image[] taken = new Image[Columns];
    private readonly Image[] missed = new Image[Columns];
    private readonly Image[] crashes = new Image[CrashMarks];
    private readonly int[] takenIn = new int[Columns];
    private readonly int[] missedIn = new int[Columns];
    private readonly Vector2 size;

    private RideChart(SceneObject box, Vector2 size)
    {
        this.size = size;
        Box = box;
    }

    public SceneObject Box { get; }

    private static readonly Color Missed = Palette.Siren.WithAlpha(0.55f);

    public static RideChart Build(SceneObject parent, string name, Place place)
    {
        var box = UIKit.Box(parent, name, place);
        var chart = new RideChart(box, place.Size);
        UIKit.Picture(box, "track", UISprites.White, new Color(1f, 1f, 1f, 0.08f), new Place(UIKit.Centre, Vector2.Zero, place.Size));
        // Every piece stands on the chart's bottom-left corner and is laid out from there.
        var corner = Vector2.Zero;
        for (int i = 0; i < Columns; i++)
        {
            chart.taken[i] = UIKit.Picture(box, "taken" + i, UISprites.White, Palette.Beat, new Place(corner, Vector2.Zero, Vector2.Zero, corner));
            chart.missed[i] = UIKit.Picture(box, "missed" + i, UISprites.White, Missed, new Place(corner, Vector2.Zero, Vector2.Zero, corner));
        }
        for (int i = 0; i < CrashMarks; i++)
        {
            chart.crashes[i] = UIKit.Picture(box, "crash" + i, UISprites.White, Palette.Siren, new Place(corner, Vector2.Zero, new Vector2(6f, place.Size.Y + 20f), new Vector2(0.5f, 0f)));
            chart.crashes[i].SceneObject.SetActive(false);
        }
        return chart;
    }

    /// <summary>Lays the chart out for <paramref name="stats"/> over a song of <paramref name="songLength"/> seconds.</summary>
    public void Show(RideStats stats, float songLength)
    {
        Array.Clear(takenIn);
        Array.Clear(missedIn);
        float length = songLength > 0f ? songLength : 1f;
        foreach (var (time, outcome) in stats.Beats)
        {
            int c = Math.Clamp((int)(time / length * Columns), 0, Columns - 1);
            if (outcome == RideStats.Outcome.Taken) takenIn[c]++;
            else missedIn[c]++;
        }
        int most = 1;
        for (int i = 0; i < Columns; i++) most = Math.Max(most, takenIn[i] + missedIn[i]);
        float w = size.X / Columns, gap = MathF.Min(3f, w * 0.25f);
        for (int i = 0; i < Columns; i++)
        {
            float ht = size.Y * takenIn[i] / most, hm = size.Y * missedIn[i] / most;
            Lay(taken[i], new Vector2(i * w + gap / 2f, 0f), new Vector2(w - gap, ht));
            Lay(missed[i], new Vector2(i * w + gap / 2f, ht), new Vector2(w - gap, hm));
        }
        for (int i = 0; i < CrashMarks; i++)
        {
            bool shown = i < stats.CrashTimes.Count;
            crashes[i].SceneObject.SetActive(shown);
            if (shown)
                Lay(crashes[i], new Vector2(Math.Clamp(stats.CrashTimes[i] / length, 0f, 1f) * size.X, -10f), new Vector2(6f, size.Y + 20f));
        }
    }

    private static void Lay(Image image, Vector2 position, Vector2 area)
    {
        var rect = image.SceneObject.GetComponent<LayoutRect>()!;
        rect.AnchoredPosition = position;
        rect.SizeDelta = area;
        image.SceneObject.SetActive(area.Y > 0.5f);
    }
}
