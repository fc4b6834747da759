namespace Beatway.Game;

/// <summary>The result panel's star reveal: each time it is shown it hides its stars, then shows the first
/// <see cref="countStar"/> of them one by one, one every <see cref="delay"/> game seconds, each with a pop.</summary>
public class StarReveal : Behaviour
{
    public SceneObject?[] stars = new SceneObject?[3];

    /// <summary>Stars to show, 0 to 3.</summary>
    public int countStar;

    /// <summary>Game seconds before each star.</summary>
    public float delay = 0.45f;

    private Routine? reveal;

    protected override void OnEnable()
    {
        for (int i = 0; i < stars.Length; i++) stars[i]?.SetActive(false);
        StopRoutine(reveal);
        reveal = StartRoutine(Reveal());
    }

    private IEnumerator Reveal()
    {
        int count = Math.Min(countStar, stars.Length);
        for (int i = 0; i < count; i++)
        {
            yield return Wait.Seconds(delay);
            var star = stars[i];
            if (star == null) continue;
            star.SetActive(true);
            star.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
            Tweens.Scale(star.Transform, Vector3.One, 0.35f, Ease.OutBack);
        }
    }
}
