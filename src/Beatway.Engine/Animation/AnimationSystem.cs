namespace Beatway.Engine;

/// <summary>Advances animation controllers and particle effects once per frame, after the tweens:
/// first every controller, then every effect, each in creation order, so effects emit from the poses
/// of this frame. Parts made during the update join on the next frame.</summary>
public sealed class AnimationSystem
{
    private readonly EngineCore engine;
    private readonly List<AnimationController> controllers = new(64);
    private readonly List<ParticleEffect> effects = new(64);
    private int effectSerial;

    // The effects on active objects, in creation order: most effects wait asleep in pools, and the update
    // need not visit them.
    private readonly List<ParticleEffect> awake = new(64);

    internal AnimationSystem(EngineCore engine) => this.engine = engine;

    public IReadOnlyList<ParticleEffect> Effects => effects;
    public IReadOnlyList<AnimationController> Controllers => controllers;

    internal void Register(AnimationController controller) => controllers.Add(controller);

    /// <summary>Adds an effect and returns its serial number, which seeds its random source.</summary>
    internal int Register(ParticleEffect effect)
    {
        effects.Add(effect);
        if (engine.Creating) unprepared.Add(effect);
        effect.Serial = effectSerial;
        // The newest effect of all: if it is awake it goes last.
        if (effect.SceneObject.ActiveInHierarchy) Wake(effect);
        return effectSerial++;
    }

    internal void Wake(ParticleEffect effect)
    {
        if (effect.Awake) return;
        effect.Awake = true;
        int i = awake.Count;
        while (i > 0 && awake[i - 1].Serial > effect.Serial) i--;
        awake.Insert(i, effect);
    }

    internal void Sleep(ParticleEffect effect)
    {
        if (!effect.Awake) return;
        effect.Awake = false;
        awake.Remove(effect);
    }

    // Effects made in the creation batch now closing: their particle pools are allocated as the batch
    // closes, when their settings are known, instead of on a first play in the middle of a ride.
    private readonly List<ParticleEffect> unprepared = new();

    internal void PrepareEffects()
    {
        for (int i = 0; i < unprepared.Count; i++) unprepared[i].PreparePool();
        unprepared.Clear();
    }

    internal void Update(float dt)
    {
        int count = controllers.Count;
        for (int i = 0; i < count; i++)
        {
            var c = controllers[i];
            if (c.IsDestroyed) continue;
            try { c.Advance(dt); }
            catch (Exception e) { engine.ReportException(c.SceneObject, e); }
        }
        // Effects do not wake or sleep one another, so the awake list stands still while it is walked.
        count = awake.Count;
        for (int i = 0; i < count; i++)
        {
            var e = awake[i];
            if (e.IsDestroyed) continue;
            try { e.Advance(dt); }
            catch (Exception ex) { engine.ReportException(e.SceneObject, ex); }
        }
    }

    internal void Compact()
    {
        controllers.RemoveAll(static c => c.IsDestroyed);
        effects.RemoveAll(static e => e.IsDestroyed);
    }
}
