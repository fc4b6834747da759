using System.Globalization;

namespace Beatway.Game;

/// <summary>The continue offer's countdown: a ring that drains and the whole seconds left until the
/// no-thanks button shows.</summary>
public class ContinueCountdown : Behaviour
{
    public Image? ring;
    public TextLabel? number;

    private float total;
    private float remaining; // game seconds
    private int shown = -1;

    public void Begin(float seconds)
    {
        total = MathF.Max(0f, seconds);
        remaining = total;
        shown = -1;
        number?.SceneObject.SetActive(true);
        Apply();
    }

    protected override void OnFrame()
    {
        if (remaining <= 0f) return;
        remaining -= Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (ring != null) ring.FillAmount = total > 0f ? remaining / total : 0f;
        int seconds = (int)MathF.Ceiling(MathF.Max(remaining, 0f));
        if (seconds != shown && number != null)
        {
            shown = seconds;
            number.Text = seconds.ToString(CultureInfo.InvariantCulture);
        }
        if (remaining <= 0f) number?.SceneObject.SetActive(false);
    }
}
