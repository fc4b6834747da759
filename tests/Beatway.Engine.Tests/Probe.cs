/*
 * Supplies a behaviour whose journal entries tests compare to check lifecycle order, and a factory
 * for an engine on in-memory services with its log.
 */
using Beatway.Engine;

namespace Beatway.Engine.Tests;

/// <summary>A behaviour that writes each lifecycle call into a shared journal.</summary>
internal sealed class Probe : Behaviour
{
    /// <summary>
    /// Assign one list to several probes to see their calls in a single order.
    /// </summary>
    public List<string> Journal { get; set; } = new();
    public Action<Probe>? OnCreateDo { get; set; }
    public Action<Probe>? OnFrameDo { get; set; }

    private string Me => SceneObject.Name;

    protected internal override void OnCreate()
    {
        // The entry is written before the callback, so whatever the callback sets off is journaled
        // after it.
        Journal.Add($"create {Me}");
        OnCreateDo?.Invoke(this);
    }

    protected internal override void OnStart() => Journal.Add($"start {Me}");
    protected internal override void OnEnable() => Journal.Add($"enable {Me}");
    protected internal override void OnDisable() => Journal.Add($"disable {Me}");
    protected internal override void OnPhysicsStep() => Journal.Add($"physics {Me}");

    protected internal override void OnFrame()
    {
        Journal.Add($"frame {Me}");
        OnFrameDo?.Invoke(this);
    }

    protected internal override void OnLateFrame() => Journal.Add($"late {Me}");
    protected internal override void OnDestroyed() => Journal.Add($"destroyed {Me}");
}

internal static class TestEngine
{
    public static (EngineCore Engine, MemoryLog Log) Create(int seed = 1)
    {
        var services = EngineServices.InMemory();
        var engine = new EngineCore(services, seed);
        // The cast relies on the in-memory services logging to a MemoryLog.
        return (engine, (MemoryLog)services.Log);
    }
}
