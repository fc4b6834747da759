namespace Beatway.Engine;

/// <summary>
/// Named states, each a length in seconds and a function of the time in the state that poses the object
/// (scale, rotation, colour ...). Triggers switch states by transitions; events fire at a time in a state.
/// A state that is not looping moves on to its next state (or holds its last pose) at its end.
/// Advanced after the tweens, in scaled time; a disabled controller holds its pose.
/// </summary>
/// <remarks>
/// Each update, in order: the default state is entered if nothing was played yet; one set trigger is
/// consumed by the first transition (in the order added) that leaves the current state; time advances by
/// the frame's scaled seconds, firing the events it passes; the drive poses the object at the new time.
/// A state entered by <see cref="Play"/>, a trigger or a next state starts at 0 and is advanced by the
/// frame that enters it. A non-looping state without a next state is posed once at its length and then left
/// alone. While disabled or on an inactive object nothing moves, and set triggers wait; a state played in
/// the meantime is posed from 0 once the controller runs again. An event or drive that plays another state
/// ends this update; the new state starts on the next one.
/// </remarks>
public sealed class AnimationController : Component
{
    // Bounds one update's work when zero-length states chain into each other or a loop is far shorter than
    // a frame: the extra laps are skipped rather than replayed.
    private const int MaxHops = 8;
    private const int MaxLaps = 16;

    private sealed class State
    {
        public required string Name;
        public float Length;
        public Action<SceneObject, float>? Drive;
        public bool Loop;
        public string? Next;
        public readonly List<(float Time, Action Action)> Events = new();
    }

    private readonly record struct Transition(string Trigger, string To, string? From);

    private readonly List<State> states = new();
    private readonly List<Transition> transitions = new();
    // Sized up front, so the first trigger set in the middle of a ride allocates nothing.
    private readonly List<string> triggers = new(4);
    private State? current;
    private float time;          // scaled seconds in the current state
    private bool fresh;          // entered, but its events at 0 have not fired nor has it been posed
    private bool holding;        // posed at its end, nothing more to do until another state is entered
    private int entries;         // counts state entries, so a callback that plays a state is noticed
    private bool attached;

    public bool Enabled { get; set; } = true;

    /// <summary>The state now playing, or "" before any state was added.</summary>
    public string CurrentState => current?.Name ?? "";

    /// <summary>Scaled seconds spent in the current state.</summary>
    public float StateTime => time;

    /// <summary>Adds a state. <paramref name="drive"/> receives the object and the time in the state.
    /// The first state added is the default state, entered when the controller first runs. Adding a name
    /// again replaces that state's length, drive, loop flag and next state and keeps its events.</summary>
    public AnimationController AddState(string name, float length, Action<SceneObject, float>? drive,
        bool loop = false, string? next = null)
    {
        var s = Find(name);
        if (s == null)
        {
            s = new State { Name = name };
            states.Add(s);
        }
        s.Length = float.IsFinite(length) && length > 0f ? length : 0f;
        s.Drive = drive;
        s.Loop = loop;
        s.Next = next;
        if (current == null) Enter(s);
        return this;
    }

    /// <summary>When <paramref name="trigger"/> is set while in <paramref name="fromState"/> (any state when
    /// null), the controller switches to <paramref name="toState"/> on its next update.</summary>
    public AnimationController AddTransition(string trigger, string toState, string? fromState = null)
    {
        transitions.Add(new Transition(trigger, toState, fromState));
        return this;
    }

    /// <summary>Calls <paramref name="action"/> when the state's time passes <paramref name="time"/>
    /// (clamped to the state's length, so an event at or past the end fires as the state ends).</summary>
    public AnimationController AddEvent(string state, float time, Action action)
    {
        var s = Find(state);
        if (s == null)
        {
            LogMissing(state);
            return this;
        }
        float at = float.IsFinite(time) ? MathX.Clamp(time, 0f, s.Length) : 0f;
        int i = 0;
        while (i < s.Events.Count && s.Events[i].Time <= at) i++;
        s.Events.Insert(i, (at, action));
        return this;
    }

    /// <summary>Enters a state from its start (also when it is already playing). Unknown names are logged.</summary>
    public void Play(string state)
    {
        var s = Find(state);
        if (s == null) LogMissing(state);
        else Enter(s);
    }

    /// <summary>Sets a trigger; it stays set until a transition consumes it.</summary>
    public void SetTrigger(string trigger)
    {
        if (!triggers.Contains(trigger)) triggers.Add(trigger);
    }

    public void ResetTrigger(string trigger) => triggers.Remove(trigger);

    /// <summary>True while the trigger is set and no transition has consumed it.</summary>
    public bool IsTriggerSet(string trigger) => triggers.Contains(trigger);

    internal override void Attached()
    {
        attached = true;
        Engine.Animation.Register(this);
    }

    internal void Advance(float dt)
    {
        if (!Enabled || current == null || IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        ConsumeTrigger();
        float remaining = float.IsFinite(dt) && dt > 0f ? dt : 0f;
        for (int hop = 0; hop < MaxHops; hop++)
        {
            var s = current!;
            if (holding) return;
            int mark = entries;
            bool fromStart = fresh;
            fresh = false;
            if (s.Loop)
            {
                AdvanceLoop(s, remaining, fromStart, mark);
                return;
            }
            float to = time + remaining;
            if (to < s.Length)
            {
                if (!Fire(s, time, to, fromStart, mark)) return;
                time = to;
                Pose(s, mark);
                return;
            }
            if (!Fire(s, time, s.Length, fromStart, mark)) return;
            time = s.Length;
            if (!Pose(s, mark)) return;
            remaining = to - s.Length;
            var next = s.Next == null ? null : Find(s.Next);
            if (next == null)
            {
                if (s.Next != null) LogMissing(s.Next);
                holding = true;
                return;
            }
            Enter(next);
        }
    }

    private void AdvanceLoop(State s, float dt, bool fromStart, int mark)
    {
        if (s.Length <= 0f)
        {
            time = 0f;
            if (fromStart && !Fire(s, 0f, 0f, true, mark)) return;
            Pose(s, mark);
            return;
        }
        float from = time, to = time + dt;
        for (int lap = 0; to >= s.Length; lap++)
        {
            if (lap == MaxLaps)
            {
                to %= s.Length;
                break;
            }
            if (!Fire(s, from, s.Length, fromStart, mark)) return;
            to -= s.Length;
            from = 0f;
            fromStart = true;   // each lap starts over, so its events at 0 fire again
        }
        if (!Fire(s, from, to, fromStart, mark)) return;
        time = to;
        Pose(s, mark);
    }

    private void ConsumeTrigger()
    {
        if (triggers.Count == 0) return;
        for (int i = 0; i < transitions.Count; i++)
        {
            var tr = transitions[i];
            if (tr.From != null && tr.From != current!.Name) continue;
            if (!triggers.Remove(tr.Trigger)) continue;
            Play(tr.To);
            return;
        }
    }

    /// <summary>Fires the state's events in (from, to], or [from, to] for a state just entered. False when a
    /// callback played another state or stopped this controller, which ends the update.</summary>
    private bool Fire(State s, float from, float to, bool includeFrom, int mark)
    {
        var events = s.Events;
        for (int i = 0; i < events.Count; i++)
        {
            float at = events[i].Time;
            if (at > to) break;
            if (at < from || (at == from && !includeFrom)) continue;
            try { events[i].Action(); }
            catch (Exception e) { Engine.ReportException(SceneObject, e); }
            if (Interrupted(mark)) return false;
        }
        return true;
    }

    private bool Pose(State s, int mark)
    {
        if (s.Drive == null) return true;
        try { s.Drive(SceneObject, time); }
        catch (Exception e) { Engine.ReportException(SceneObject, e); }
        return !Interrupted(mark);
    }

    private bool Interrupted(int mark) =>
        entries != mark || !Enabled || IsDestroyed || !SceneObject.ActiveInHierarchy;

    private void Enter(State s)
    {
        current = s;
        time = 0f;
        fresh = true;
        holding = false;
        entries++;
    }

    private State? Find(string name)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i].Name == name) return states[i];
        return null;
    }

    private void LogMissing(string state)
    {
        // A controller may be built before it joins its object; then the running engine takes the line.
        var line = $"{(attached ? Name : nameof(AnimationController))}: no animation state {state}";
        (attached ? Engine : EngineCore.CurrentOrNull)?.LogLine(line);
    }
}
