namespace Beatway.Game;

/// <summary>The press animation of a button: it shrinks a little while held and springs back on release
/// (a mirrored button keeps its scale). A button with an idle animation starts it after a short random
/// delay, so a row of buttons does not pulse in step.</summary>
public class BtnClickPlaySound : Behaviour
{
    private const float PressTime = 0.1f; // game seconds

    public SceneObject? effRing;

    private AnimationController? idle;

    protected override void OnStart()
    {
        idle = GetComponent<AnimationController>();
        if (idle != null) Invoke(delayAnim, Random.Range(0.1f, 2f));
    }

    public void delayAnim()
    {
        if (idle != null) idle.Enabled = true;
        effRing?.SetActive(true);
    }

    protected override void OnPointerDown() => ScaleTo(new Vector3(0.85f, 0.85f, 0f));

    protected override void OnPointerUp() => ScaleTo(new Vector3(1f, 1f, 0f));

    private void ScaleTo(Vector3 pressed)
    {
        var target = Transform.LocalScale.X > 0f ? pressed : Transform.LocalScale;
        Tweens.Scale(Transform, target, PressTime, Ease.Linear);
    }
}
