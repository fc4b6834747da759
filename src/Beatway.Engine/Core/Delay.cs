using System.Collections;

namespace Beatway.Engine;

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

/// <summary>
/// Routine bodies drawn from a pool, for routines started often and perhaps several at once (one per
/// contact or per event): each runs <c>first(state)</c> at once if given, waits the seconds of scaled time,
/// then runs <c>then(state)</c>, exactly like a two-line iterator around a wait. A run that finishes goes
/// back to the pool, so once the pool has grown, starting one allocates nothing as long as the delegates
/// are cached (static lambdas are) and the state is the object itself or a small struct.
/// </summary>
public static class Delays
{
    public static IEnumerator After<T>(float seconds, Action<T> then, T state) =>
        PooledDelay<T>.Take(null, seconds, then, state);

    public static IEnumerator After<T>(Action<T> first, float seconds, Action<T> then, T state) =>
        PooledDelay<T>.Take(first, seconds, then, state);

    private sealed class PooledDelay<T> : IEnumerator, IReusableRoutine
    {
        [ThreadStatic] private static Stack<PooledDelay<T>>? pool;

        private Action<T>? first;
        private Action<T>? then;
        private T state = default!;
        private float seconds;
        private int step;

        public static PooledDelay<T> Take(Action<T>? first, float seconds, Action<T> then, T state)
        {
            var d = pool is { Count: > 0 } p ? p.Pop() : new PooledDelay<T>();
            d.first = first;
            d.then = then;
            d.state = state;
            d.seconds = seconds;
            d.step = 0;
            d.Current = null;
            return d;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (step == 0)
            {
                step = 1;
                first?.Invoke(state);
                Current = Wait.Seconds(seconds);
                return true;
            }
            if (step != 1) return false;
            var action = then!;
            var s = state;
            // Back to the pool before the action runs, which may well start the next run of this same routine.
            GoBack();
            action(s);
            return false;
        }

        // Stopped while waiting: back to the pool. Once finished (or never started) there is nothing to do.
        public void Abandoned()
        {
            if (step == 1) GoBack();
        }

        private void GoBack()
        {
            first = null;
            then = null;
            state = default!;
            step = 2;
            Current = null;
            (pool ??= new Stack<PooledDelay<T>>()).Push(this);
        }

        public void Reset() => throw new NotSupportedException();
    }
}
