using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Beatway.Engine;

/// <summary>
/// A piece of game logic attached to a scene object. The engine calls it in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when its object is first active; in a freshly loaded scene (and in a
/// freshly cloned template) every new behaviour is created, in creation order, before any is started.</item>
/// <item><see cref="OnStart"/> once, before its first physics step or frame, while active and enabled.</item>
/// <item>Each frame: <see cref="OnPhysicsStep"/> for every whole fixed step of scaled time, with contact
/// handlers inside the step; then <see cref="OnFrame"/>; then routines and invokes resume; tweens advance;
/// animation and particles advance; then <see cref="OnLateFrame"/>. Objects whose destruction was asked
/// for are removed at the end of the frame.</item>
/// </list>
/// Behaviours run in creation order. An exception thrown by one is logged with its object's name and does
/// not stop the others. Deactivating the object stops the routines it owns.
/// </summary>
[DynamicallyAccessedMembers(HookMembers)]
public abstract class Behaviour : Component
{
    /// <summary>What the engine reads of each behaviour class by reflection to find its per-frame hooks.</summary>
    internal const DynamicallyAccessedMemberTypes HookMembers =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private bool enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool Registered;
    internal int CreationOrder;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (Created && !IsDestroyed && SceneObject.ActiveInHierarchy)
            {
                if (value) Engine.Call(this, static b => b.OnEnable());
                else Engine.Call(this, static b => b.OnDisable());
            }
        }
    }

    /// <summary>Active in the hierarchy and enabled.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && enabled && SceneObject.ActiveInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnTriggerBegin(BoxCollider other) { }
    protected internal virtual void OnTriggerEnd(BoxCollider other) { }
    protected internal virtual void OnCollisionBegin(Collision collision) { }
    protected internal virtual void OnCollisionEnd(Collision collision) { }
    protected internal virtual void OnPointerDown() { }
    protected internal virtual void OnPointerUp() { }
    protected internal virtual void OnDestroyed() { }

    internal override void Attached() => Engine.RegisterBehaviour(this);

    internal override void ActiveChanged(bool active) => Engine.BehaviourActiveChanged(this, active);

    internal override void Detached() => Engine.UnregisterBehaviour(this);

    // Shortcuts to the engine this behaviour runs in.
    protected EngineTime Time => Engine.Time;
    protected RandomSource Random => Engine.Random;
    protected InputState Input => Engine.Input;
    protected TweenSystem Tweens => Engine.Tweens;
    protected PhysicsWorld Physics => Engine.Physics;
    protected SceneManager Scenes => Engine.Scenes;
    protected EngineServices Services => Engine.Services;

    protected void Log(string line) => Engine.LogLine(line);

    /// <summary>A debug-level line, for lines written every frame or physics step.</summary>
    protected void LogDebug(string line) => Engine.Services.Log.WriteDebug(line);

    /// <summary>Starts a routine owned by this behaviour. It runs at once up to its first wait.</summary>
    public Routine? StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => Engine.Routines.Stop(routine);

    public void StopAllRoutines() => Engine.Routines.StopOwnedBy(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of scaled time,
    /// on a later frame at the earliest.</summary>
    public void Invoke(Action action, float delay) => Engine.Routines.Invoke(this, action, delay);

    public void CancelInvokes() => Engine.Routines.CancelInvokes(this);

    protected void Destroy(SceneObject? obj, float delay = 0f) => Engine.Destroy(obj, delay);

    protected static void DontDestroyOnLoad(SceneObject obj) => obj.KeepAlive();
}
