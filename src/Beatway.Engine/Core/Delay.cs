using System.Collections;

namespace Beatway.Runtime;

/// <summary>A reusable routine body: waits the given seconds of scaled time, then runs an action. For a
/// routine that is restarted often and only ever runs once at a time: <see cref="Again"/> rewinds it
/// instead of making a new one.</summary>
public sealed class Delay : IEnumerator
{
    private readonly float seconds;
    private readonly Action then;
    private int step;

    public Delay(float seconds, Action then)
    {
        this.seconds = seconds;
        this.then = then;
    }

    public object? Current { get; private set; }

    /// <summary>Rewinds the delay for a fresh run.</summary>
    public Delay Again()
    {
        step = 0;
        Current = null;
        return this;
    }

    public bool MoveNext()
    {
        if (step++ == 0)
        {
            Current = Wait.Seconds(seconds);
            return true;
        }
        Current = null;
        if (step == 2) then();
        return false;
    }

    public void Reset() => Again();
}
