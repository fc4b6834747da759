using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Beatway.Engine;

/// <summary>
/// One headless, deterministic game world: scene objects, behaviours, time, routines, physics, tweens,
/// animation, audio model, UI model and input, stepped by <see cref="Frame"/>. Nothing here touches a
/// window or a device; a host feeds frame times and input in and draws what the scene holds.
/// Everything runs on the thread that calls <see cref="Frame"/>.
/// </summary>
public sealed class EngineCore
{
    [ThreadStatic] private static EngineCore? current;

    private readonly List<SceneObject> objects = new(512);
    private readonly List<Behaviour> behaviours = new(256);
    private readonly List<Behaviour> frameList = new(256);
    private readonly List<Behaviour> lateList = new(64);
    private readonly List<Behaviour> physicsList = new(32);
    private readonly List<Behaviour> pendingCreate = new(256);
    private readonly List<Behaviour> pendingStart = new(256);
    private readonly List<SceneObject> pendingDestroy = new(32);
    private readonly List<(SceneObject Obj, double DueAt)> delayedDestroy = new(32);
    private readonly List<SceneObject> destroyScratch = new(64);
    private readonly List<IFrameTicked> ticked = new();
    private readonly Dictionary<string, List<SceneObject>> tagged = new();
    private int creationDepth;
    private int nextObjectId;
    private int nextCreationOrder;
    private double physicsAccumulator;
    private bool structureDirty;

    public EngineCore(EngineServices? services = null, int seed = 0, IAudioDevice? audioDevice = null)
    {
        Services = services ?? EngineServices.InMemory();
        Random = new RandomSource(seed);
        Time = new EngineTime();
        Input = new InputState();
        InputSettings.Apply(Input, Services.Settings);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenSystem(this);
        Animation = new AnimationSystem(this);
        Audio = new AudioSystem(audioDevice ?? new VirtualAudioDevice());
        UI = new UISystem(this);
        Rendering = new RenderRegistry();
        foreach (var s in Services.All())
            if (s is IFrameTicked t) ticked.Add(t);
    }

    /// <summary>The engine running on this thread.</summary>
    public static EngineCore Current => current ?? throw new InvalidOperationException("No engine is running on this thread.");
    public static EngineCore? CurrentOrNull => current;

    public EngineServices Services { get; }
    public RandomSource Random { get; }
    public EngineTime Time { get; }
    public InputState Input { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public TweenSystem Tweens { get; }
    public AnimationSystem Animation { get; }
    public AudioSystem Audio { get; }
    public UISystem UI { get; }
    public RenderRegistry Rendering { get; }

    /// <summary>Every live scene object, in creation order (active or not).</summary>
    public IReadOnlyList<SceneObject> Objects => objects;
    public int ObjectCount => objects.Count;
    public int BehaviourCount => behaviours.Count;

    /// <summary>Every behaviour attached so far, in creation order: the order their steps run in.</summary>
    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    /// <summary>Exceptions caught since the engine started (see <see cref="ReportException(string, Exception)"/>).</summary>
    public int ExceptionCount { get; private set; }

    /// <summary>Makes this engine the current one of the calling thread, for code that runs outside
    /// <see cref="Frame"/> (scene set-up in tests, for example).</summary>
    public void MakeCurrent() => current = this;

    /// <summary>True while <see cref="Frame"/> runs: what the game asks of its services then is the game's
    /// own doing, not the host's between frames.</summary>
    public bool InFrame { get; private set; }

    /// <summary>The clocks as they stand between frames.</summary>
    public ClockState CaptureClock() => new(Time.Time, Time.UnscaledTime, Time.FrameCount, Time.TimeScale,
        Time.FixedDeltaTime, Time.TargetFrameRate, physicsAccumulator);

    /// <summary>The clocks as they stood when the current (or last) frame began.</summary>
    public ClockState FrameStartClock { get; private set; }

    /// <summary>Sets the clocks to where another engine's stood between two of its frames.</summary>
    public void RestoreClock(in ClockState state)
    {
        Time.Restore(state);
        physicsAccumulator = state.PhysicsCarry;
    }

    /// <summary>Runs one frame of <paramref name="unscaledDt"/> real seconds.</summary>
    public void Frame(float unscaledDt)
    {
        var previous = current;
        current = this;
        InFrame = true;
        try
        {
            FrameStartClock = CaptureClock();
            Input.Commit(unscaledDt);
            Time.BeginFrame(unscaledDt);
            ApplySceneLoad();
            Audio.Update(Time.UnscaledDeltaTime);
            for (int i = 0; i < ticked.Count; i++)
            {
                try { ticked[i].Tick(Time.UnscaledDeltaTime); }
                catch (Exception e) { ReportException(ticked[i].GetType().Name, e); }
            }
            RunPhysics();
            RunPendingStarts();
            UI.DispatchPointer();
            RunList<FrameHook>(frameList);
            Routines.Update();
            Tweens.Update(Time.DeltaTime);
            Animation.Update(Time.DeltaTime);
            RunList<LateHook>(lateList);
            ProcessDestroys();
            Compact();
        }
        finally
        {
            InFrame = false;
            current = previous;
        }
    }

    private void RunPhysics()
    {
        if (Time.TimeScale <= 0f) return;
        physicsAccumulator += Time.DeltaTime;
        float step = Time.FixedDeltaTime;
        int steps = 0;
        // A small tolerance keeps 0.02 s frames from missing a step to rounding.
        while (physicsAccumulator >= step - 1e-6 && steps < 8)
        {
            physicsAccumulator -= step;
            steps++;
            Time.InPhysicsStep = true;
            try
            {
                RunPendingStarts();
                RunList<PhysicsHook>(physicsList);
                Physics.Step(step);
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
        }
        if (steps == 8) physicsAccumulator = 0;
    }

    // The per-frame hooks are the hottest loops of a ride: each is a struct type, so the loop is compiled
    // for it and calls the behaviours directly.
    private interface IHook
    {
        static abstract void Call(Behaviour b);
    }

    private struct FrameHook : IHook
    {
        public static void Call(Behaviour b) => b.OnFrame();
    }

    private struct LateHook : IHook
    {
        public static void Call(Behaviour b) => b.OnLateFrame();
    }

    private struct PhysicsHook : IHook
    {
        public static void Call(Behaviour b) => b.OnPhysicsStep();
    }

    private void RunList<THook>(List<Behaviour> list) where THook : struct, IHook
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            try { THook.Call(b); }
            catch (Exception e) { ReportException(b.SceneObject, e); }
        }
    }

    internal void Call(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { ReportException(b.SceneObject, e); }
    }

    /// <summary>The one way every caught exception is reported, from a behaviour, routine, tween, contact,
    /// animation event, button, service or scene build: it is logged with where it came from and counted in
    /// <see cref="ExceptionCount"/>, and the frame goes on.</summary>
    public void ReportException(string where, Exception e)
    {
        ExceptionCount++;
        LogLine($"{where}: {e.GetType().Name}: {e.Message}");
    }

    /// <summary>Reports an exception thrown by a callback of <paramref name="obj"/>.</summary>
    public void ReportException(SceneObject obj, Exception e) => ReportException(obj.Name, e);

    public void LogLine(string line) => Services.Log.Write(line);

    // ---- creation -------------------------------------------------------------------------------------

    internal int NextObjectId() => ++nextObjectId;

    internal void RegisterObject(SceneObject obj) => objects.Add(obj);

    // Objects by tag, in creation order, so finding traffic by its tag does not walk the whole scene.
    internal void TagChanged(SceneObject obj, string from, string to)
    {
        if (from != "Untagged" && tagged.TryGetValue(from, out var old)) old.Remove(obj);
        if (to == "Untagged" || obj.IsDestroyed) return;
        if (!tagged.TryGetValue(to, out var list)) tagged[to] = list = new List<SceneObject>();
        // Keep creation order: objects get their tag right after they are made, so this is nearly always an append.
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > obj.Id) i--;
        list.Insert(i, obj);
    }

    /// <summary>Opens a batch: behaviours made until the matching <see cref="EndCreation"/> are all created
    /// together, in order, when it closes.</summary>
    internal void BeginCreation() => creationDepth++;

    internal void EndCreation()
    {
        if (--creationDepth > 0) return;
        creationDepth = 0;
        // Creation steps may make more objects; those join the end of this same pass.
        for (int i = 0; i < pendingCreate.Count; i++) DoCreate(pendingCreate[i]);
        pendingCreate.Clear();
        Animation.PrepareEffects();
    }

    /// <summary>Inside a batch of creation (a scene being built, a template being cloned).</summary>
    internal bool Creating => creationDepth > 0;

    internal void RegisterBehaviour(Behaviour b)
    {
        b.CreationOrder = nextCreationOrder++;
        b.Registered = true;
        behaviours.Add(b);
        var hooks = HooksOf(b.GetType());
        if ((hooks & Hooks.Frame) != 0) frameList.Add(b);
        if ((hooks & Hooks.Late) != 0) lateList.Add(b);
        if ((hooks & Hooks.Physics) != 0) physicsList.Add(b);
        if (b.SceneObject.ActiveInHierarchy) RequestCreate(b);
    }

    private void RequestCreate(Behaviour b)
    {
        if (creationDepth > 0) pendingCreate.Add(b);
        else DoCreate(b);
    }

    private void DoCreate(Behaviour b)
    {
        if (b.Created || b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) return;
        b.Created = true;
        Call(b, static x => x.OnCreate());
        if (b.IsActiveAndEnabled) Call(b, static x => x.OnEnable());
        pendingStart.Add(b);
    }

    internal void BehaviourActiveChanged(Behaviour b, bool active)
    {
        if (active)
        {
            if (!b.Created) RequestCreate(b);
            else if (b.Enabled) Call(b, static x => x.OnEnable());
        }
        else
        {
            if (b.Created && b.Enabled) Call(b, static x => x.OnDisable());
            Routines.StopOwnedBy(b);
        }
    }

    internal void UnregisterBehaviour(Behaviour b)
    {
        Routines.StopOwnedBy(b);
        Routines.CancelInvokes(b);
        structureDirty = true;
    }

    private void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.Started || b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            Call(b, static x => x.OnStart());
        }
        int n = 0;
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (!b.Started && !b.IsDestroyed) pendingStart[n++] = b;
        }
        pendingStart.RemoveRange(n, pendingStart.Count - n);
    }

    // ---- destruction ----------------------------------------------------------------------------------

    /// <summary>Destroys an object and its children at the end of this frame, or after
    /// <paramref name="delay"/> seconds of scaled time.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null)
        {
            LogLine("Destroy: the object is missing");
            return;
        }
        if (obj.IsDestroyed || obj.InPool) return;
        if (delay > 0f && float.IsFinite(delay)) delayedDestroy.Add((obj, Time.Time + delay));
        else if (!pendingDestroy.Contains(obj)) pendingDestroy.Add(obj);
    }

    private void ProcessDestroys()
    {
        if (delayedDestroy.Count > 0)
        {
            double now = Time.Time;
            int n = 0;
            for (int i = 0; i < delayedDestroy.Count; i++)
            {
                var d = delayedDestroy[i];
                if (d.Obj.IsDestroyed || d.Obj.InPool) continue;
                if (now >= d.DueAt) pendingDestroy.Add(d.Obj);
                else delayedDestroy[n++] = d;
            }
            delayedDestroy.RemoveRange(n, delayedDestroy.Count - n);
        }
        // Destroy handlers may ask for more destruction; those are handled in the same pass.
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            var obj = pendingDestroy[i];
            if (obj.PoolOwner != null && !obj.IsDestroyed && obj.Parent?.IsDestroyed != true)
            {
                if (obj.InPool) continue;
                Tweens.Kill(obj.Transform);
                obj.PoolOwner.Recycle(obj);
            }
            else DestroyNow(obj);
        }
        pendingDestroy.Clear();
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        destroyScratch.Clear();
        obj.Transform.Parent?.DetachChildForDestroy(obj.Transform);
        obj.MarkDestroyedTree(destroyScratch);
        for (int i = 0; i < destroyScratch.Count; i++)
        {
            var components = destroyScratch[i].Components;
            for (int j = 0; j < components.Count; j++)
                if (components[j] is Behaviour b && b.Created) Call(b, static x => x.OnDestroyed());
        }
        for (int i = 0; i < destroyScratch.Count; i++) destroyScratch[i].DetachComponents();
        structureDirty = true;
    }

    private void Compact()
    {
        if (!structureDirty) return;
        structureDirty = false;
        CompactList(behaviours);
        CompactList(frameList);
        CompactList(lateList);
        CompactList(physicsList);
        int n = 0;
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].IsDestroyed) objects[n++] = objects[i];
        objects.RemoveRange(n, objects.Count - n);
        foreach (var list in tagged.Values) list.RemoveAll(static o => o.IsDestroyed);
        Routines.DropDestroyed();
        Rendering.Compact();
        Animation.Compact();
        Audio.Compact();
        UI.Compact();
        Physics.Compact();
    }

    private static void CompactList(List<Behaviour> list)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed) list[n++] = list[i];
        list.RemoveRange(n, list.Count - n);
    }

    // ---- scenes ---------------------------------------------------------------------------------------

    public void KeepAlive(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
        {
            LogLine("KeepAlive: the object is missing");
            return;
        }
        obj.Root.IsKeptAlive = true;
    }

    private void ApplySceneLoad()
    {
        if (!Scenes.TryTakePending(out int index, out var build)) return;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && o.Parent == null && !o.IsKeptAlive) DestroyNow(o);
        }
        pendingDestroy.Clear();
        delayedDestroy.RemoveAll(static d => d.Obj.IsDestroyed);
        Compact();
        BeginCreation();
        try { build(this); }
        catch (Exception e) { ReportException("Scene " + index, e); }
        finally { EndCreation(); }
        Scenes.MarkLoaded(index);
    }

    /// <summary>Builds scene content outside a frame (tests, tools): behaviours made inside
    /// <paramref name="build"/> are created together when it returns.</summary>
    public void Build(Action<EngineCore> build)
    {
        var previous = current;
        current = this;
        BeginCreation();
        try { build(this); }
        finally
        {
            EndCreation();
            current = previous;
        }
    }

    // ---- finding --------------------------------------------------------------------------------------

    /// <summary>The first active object with this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name) return o;
        }
        return null;
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (!tagged.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    /// <summary>Adds every active object with this tag to <paramref name="results"/>, in creation order.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        if (!tagged.TryGetValue(tag, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy) results.Add(o);
        }
    }

    public SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list.ToArray();
    }

    /// <summary>The first component of type T on an active object, or null.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Adds every component of type T on active objects to <paramref name="results"/>.</summary>
    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy) o.GetComponents(results);
        }
    }

    // ---- hook detection -------------------------------------------------------------------------------

    [Flags]
    private enum Hooks { None = 0, Frame = 1, Late = 2, Physics = 4 }

    private static readonly ConcurrentDictionary<Type, Hooks> hookCache = new();

    // Only behaviours that override a per-frame hook are visited for it, which keeps big scenes cheap.
    // The hooks are found by reflection; Behaviour's annotation keeps their metadata in a trimmed build.
    private static Hooks HooksOf([DynamicallyAccessedMembers(Behaviour.HookMembers)] Type type)
    {
        if (hookCache.TryGetValue(type, out var h)) return h;
        if (Overrides(type, nameof(Behaviour.OnFrame))) h |= Hooks.Frame;
        if (Overrides(type, nameof(Behaviour.OnLateFrame))) h |= Hooks.Late;
        if (Overrides(type, nameof(Behaviour.OnPhysicsStep))) h |= Hooks.Physics;
        hookCache.TryAdd(type, h);
        return h;
    }

    private static bool Overrides([DynamicallyAccessedMembers(Behaviour.HookMembers)] Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>A service that wants the real frame time on the frame thread (an ad network delivering its
/// events, for example). The engine ticks it at the start of each frame.</summary>
public interface IFrameTicked
{
    void Tick(float unscaledDt);
}
