using System.Globalization;

namespace Beatway.Game;

/// <summary>The continue offer's countdown: a ring that drains and the whole seconds left until the
/// no-thanks button shows.</summary>
public class ContinueCountdown : Behaviour
{
    public Image? ring;
    public TextLabel? number;

    private float total;
    private double endsAt; // engine game time, as the offer's own wait counts it
    private bool running;
    private int shown = -1;

    public void Begin(float seconds)
    {
        total = MathF.Max(0f, seconds);
        endsAt = Time.Time + total;
        running = true;
        shown = -1;
        number?.SceneObject.SetActive(true);
        Apply();
    }

    protected override void OnFrame()
    {
        if (running) Apply();
    }

    private void Apply()
    {
        float remaining = (float)Math.Max(0.0, endsAt - Time.Time);
        if (ring != null) ring.FillAmount = total > 0f ? remaining / total : 0f;
        int seconds = (int)MathF.Ceiling(remaining);
        if (seconds != shown && number != null)
        {
            shown = seconds;
            number.Text = seconds.ToString(CultureInfo.InvariantCulture);
        }
        if (remaining > 0f) return;
        running = false;
        number?.SceneObject.SetActive(false);
    }
}
