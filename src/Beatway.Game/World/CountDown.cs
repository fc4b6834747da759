namespace Beatway.Game;

/// <summary>A timer image whose fill is the time left; run down to empty while shown, it springs the
/// active hazard.</summary>
public class CountDown : Behaviour
{
    public static CountDown? instance;
    public Image? image;

    protected override void OnCreate() => instance = this;

    protected override void OnStart() => image ??= GetComponent<Image>();

    public void CountDownTime() => StartRoutine(_countDown());

    public void ResetCountDown()
    {
        image ??= GetComponent<Image>();
        if (image != null) image.FillAmount = 1f;
    }

    // One twentieth of the fill every 0.04 s (scaled); pooled, since it restarts itself until empty.
    private IEnumerator _countDown() => Delays.After(0.04f, static (CountDown c) => c.Tick(), this);

    private void Tick()
    {
        if (image == null || image.FillAmount == 0f) return;
        image.FillAmount -= 0.05f;
        StartRoutine(_countDown());
    }

    protected override void OnFrame()
    {
        if (SceneObject.ActiveInHierarchy && image != null && image.FillAmount == 0f) GameController.instance?.Attack();
    }
}
