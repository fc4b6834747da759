using System.Collections;

namespace Beatway.Engine;

/// <summary>Handle of a started routine; stop it with <see cref="Behaviour.StopRoutine"/>. The engine reuses
/// its routine records, so a handle only ever reaches the run it was given for: stopping through an old
/// handle never touches a later routine.</summary>
public readonly struct Routine : IEquatable<Routine>
{
    internal readonly RoutineRun? Run;
    internal readonly int Generation;

    internal Routine(RoutineRun run)
    {
        Run = run;
        Generation = run.Generation;
    }

    public bool IsRunning => Run != null && Run.Generation == Generation && Run.Body != null;

    public bool Equals(Routine other) => Run == other.Run && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is Routine r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(Run, Generation);
}

/// <summary>One run of a routine, pooled by the scheduler.</summary>
internal sealed class RoutineRun
{
    public IEnumerator? Body;
    public Behaviour? Owner;
    public double ResumeAt;
    public int NotBeforeFrame;
    public int Generation;
    public bool InStep;     // inside its body's MoveNext
}

/// <summary>A routine body from a pool, told when its run is stopped before it finished (its owner was
/// switched off or destroyed, its scene unloaded), so it can go back to the pool.</summary>
internal interface IReusableRoutine
{
    void Abandoned();
}

/// <summary>What a routine yields to wait. <c>yield return null</c> waits one frame.</summary>
public sealed class Wait
{
    [ThreadStatic] private static Stack<Wait>? pool;

    internal float Seconds_;

    private Wait() { }

    /// <summary>Waits the given seconds of scaled time (frozen while the time scale is 0).</summary>
    public static Wait Seconds(float seconds)
    {
        pool ??= new Stack<Wait>();
        var w = pool.Count > 0 ? pool.Pop() : new Wait();
        w.Seconds_ = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        return w;
    }

    // The scheduler reads a wait as soon as it is yielded, so the object can be reused at once.
    internal static void Return(Wait w) => (pool ??= new Stack<Wait>()).Push(w);
}

/// <summary>Runs routines and delayed calls in scaled time, between the frame and the tweens.</summary>
public sealed class RoutineScheduler
{
    private readonly EngineCore engine;
    // Room for a burst of routines (one started every frame for a couple of seconds), so a ride never
    // grows the list.
    private readonly List<RoutineRun> running = new(256);
    // Run records are pooled per thread, so the next engine on the thread starts with them too.
    [ThreadStatic] private static Stack<RoutineRun>? free;
    private readonly List<DelayedCall> calls = new(32);

    private struct DelayedCall
    {
        public Action? Action;
        public Behaviour Owner;
        public double DueAt;
        public int NotBeforeFrame;
    }

    internal RoutineScheduler(EngineCore engine) => this.engine = engine;

    public int RunningCount => running.Count;

    internal Routine? Start(Behaviour owner, IEnumerator? body)
    {
        if (body == null)
        {
            engine.LogLine($"{owner.Name}: a missing routine was not started");
            return null;
        }
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            engine.LogLine($"{owner.Name}: routine not started because the object is inactive");
            return null;
        }
        var r = free is { Count: > 0 } pool ? pool.Pop() : new RoutineRun();
        r.Generation++;
        r.Body = body;
        r.Owner = owner;
        running.Add(r);
        var handle = new Routine(r);
        Advance(r);
        return handle;
    }

    internal void Stop(Routine? handle)
    {
        if (handle is not { } h || !h.IsRunning) return;
        Abandon(h.Run!);
    }

    private static void Stop(RoutineRun r)
    {
        r.Body = null;
        r.Owner = null;
    }

    // Stops a run from outside: a reusable body goes back to its pool. Not a run inside its own step (a
    // handler in it stopping it): that body may have gone back already and been taken by a new run.
    private static void Abandon(RoutineRun r)
    {
        var body = r.Body;
        Stop(r);
        if (!r.InStep && body is IReusableRoutine reusable) reusable.Abandoned();
    }

    internal void StopOwnedBy(Behaviour owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].Owner == owner) Abandon(running[i]);
    }

    internal void Invoke(Behaviour owner, Action? action, float delay)
    {
        if (action == null || owner.IsDestroyed) return;
        calls.Add(new DelayedCall
        {
            Action = action,
            Owner = owner,
            DueAt = engine.Time.Time + (float.IsFinite(delay) ? MathF.Max(0f, delay) : 0f),
            NotBeforeFrame = engine.Time.FrameCount + 1,
        });
    }

    internal void CancelInvokes(Behaviour owner)
    {
        for (int i = 0; i < calls.Count; i++)
            if (calls[i].Owner == owner)
            {
                var c = calls[i];
                c.Action = null;
                calls[i] = c;
            }
    }

    /// <summary>Resumes every routine whose wait is over and runs the due calls.</summary>
    internal void Update()
    {
        double now = engine.Time.Time;
        int frame = engine.Time.FrameCount;
        // Routines started while resuming others wait for a later frame, so iterate over a fixed count.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.Body == null) continue;
            if (frame < r.NotBeforeFrame || now < r.ResumeAt) continue;
            Advance(r);
        }
        int n = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.Body != null) running[n++] = r;
            else
            {
                r.Generation++;
                (free ??= new Stack<RoutineRun>(64)).Push(r);
            }
        }
        running.RemoveRange(n, running.Count - n);

        int callCount = calls.Count;
        for (int i = 0; i < callCount; i++)
        {
            var c = calls[i];
            if (c.Action == null || frame < c.NotBeforeFrame || now < c.DueAt) continue;
            var action = c.Action;
            c.Action = null;
            calls[i] = c;
            if (c.Owner.IsDestroyed) continue;
            try { action(); }
            catch (Exception e) { engine.ReportException(c.Owner.SceneObject, e); }
        }
        n = 0;
        for (int i = 0; i < calls.Count; i++)
            if (calls[i].Action != null) calls[n++] = calls[i];
        calls.RemoveRange(n, calls.Count - n);
    }

    internal void DropDestroyed()
    {
        for (int i = 0; i < running.Count; i++)
        {
            var o = running[i].Owner;
            if (o != null && o.IsDestroyed) Abandon(running[i]);
        }
    }

    private void Advance(RoutineRun r)
    {
        var body = r.Body!;
        var owner = r.Owner!;
        bool more;
        r.InStep = true;
        try { more = body.MoveNext(); }
        catch (Exception e)
        {
            engine.ReportException(owner.SceneObject, e);
            more = false;
        }
        finally { r.InStep = false; }
        // The routine may have been stopped from inside its own step.
        if (r.Body != body) return;
        if (!more)
        {
            Stop(r);
            return;
        }
        float seconds = 0f;
        if (body.Current is Wait w)
        {
            seconds = w.Seconds_;
            Wait.Return(w);
        }
        r.ResumeAt = engine.Time.Time + seconds;
        r.NotBeforeFrame = engine.Time.FrameCount + 1;
    }
}
