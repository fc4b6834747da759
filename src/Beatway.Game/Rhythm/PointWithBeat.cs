namespace Beatway.Game;

/// <summary>Plays a short pulse on its object in time with the song, draining the pulse queue against the
/// song clock.</summary>
public class PointWithBeat : Behaviour
{
    public AnimationController? anim;

    /// <summary>Pulses played so far, for the look of things that glow on the beat.</summary>
    public int Pulses { get; private set; }

    /// <summary>Song-clock time of the last pulse.</summary>
    public float LastPulse { get; private set; } = -10f;

    protected override void OnStart() => anim = GetComponent<AnimationController>();

    protected override void OnFrame()
    {
        var queue = ArrayBeat.lstBeat2;
        if (queue.Count == 0) return;
        float c = GameController.timeScale;
        float h = queue[0];
        if (Time.DeltaTime > MathF.Abs(c - h))
        {
            queue.RemoveAt(0);
            Pulses++;
            LastPulse = c;
            anim?.Play(AnimStates.IncreasePoint);
        }
        else if (c - h > 0.1f)
        {
            queue.RemoveAt(0);
        }
    }
}
