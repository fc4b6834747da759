namespace Beatway.Game;

/// <summary>Animation clips as small functions of time.</summary>
public static class Clips
{
    /// <summary>A quick swell and settle of the object's scale, from <paramref name="rest"/>.</summary>
    public static Action<SceneObject, float> Pulse(Vector3 rest, float amount, float length) => (o, t) =>
    {
        float k = MathF.Sin(MathX.Clamp01(t / length) * MathF.PI);
        o.Transform.LocalScale = rest * (1f + amount * k);
    };

    public static Action<SceneObject, float> Hold(Vector3 scale) => (o, _) => o.Transform.LocalScale = scale;

    /// <summary>Rises from below the road to its place.</summary>
    public static Action<SceneObject, float> Rise(float depth, float length) => (o, t) =>
    {
        float k = TweenSystem.Evaluate(Ease.OutBack, MathX.Clamp01(t / length));
        o.Transform.LocalPosition = new Vector3(0, -depth * (1f - k), 0);
    };

    /// <summary>A bob of the body while driving.</summary>
    public static Action<SceneObject, float> Bob(float height, float period) => (o, t) =>
        o.Transform.LocalPosition = new Vector3(0, height * MathF.Sin(t / period * MathF.Tau), 0);

    /// <summary>A tumble of a wrecked car's body.</summary>
    public static Action<SceneObject, float> Tumble(float length) => (o, t) =>
    {
        float k = MathX.Clamp01(t / length);
        o.Transform.LocalEulerAngles = new Vector3(0, 0, 35f * k);
        o.Transform.LocalPosition = new Vector3(0, 1.5f * MathF.Sin(k * MathF.PI), 0);
    };

    /// <summary>A shake of a camera about its rest pose.</summary>
    public static Action<SceneObject, float> CameraShake(Vector3 restPosition, float amplitude, float length) => (o, t) =>
    {
        float fall = 1f - MathX.Clamp01(t / length);
        o.Transform.LocalPosition = restPosition + new Vector3(
            MathF.Sin(t * 83f) * amplitude * fall, MathF.Sin(t * 61f + 1f) * amplitude * fall, 0);
    };
}

/// <summary>The song's beat for things that throb with it, read from the pulse of the score label
/// (<see cref="PointWithBeat"/>), which the scene hands over once it is built.</summary>
public sealed class BeatPulse
{
    // How fast a throb dies away, per second of song.
    private const float Fall = 9f;

    public PointWithBeat? Source { get; set; }

    /// <summary>1 on a beat, falling away within about a quarter of a second; 0 before the first.</summary>
    public float Now => Source == null ? 0f : MathF.Exp(-MathF.Max(GameController.timeScale - Source.LastPulse, 0f) * Fall);
}
