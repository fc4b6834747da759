using System.Numerics;

namespace Beatway.Engine;

public enum Ease { OutQuad, Linear, InQuad, InOutQuad, OutCubic, OutBack }

/// <summary>Handle of a started tween. Tweens are pooled, so a handle stays valid only for its own run:
/// killing through an old handle never touches a later tween.</summary>
public readonly struct TweenHandle
{
    private readonly Tween? tween;
    private readonly int generation;

    internal TweenHandle(Tween tween)
    {
        this.tween = tween;
        generation = tween.Generation;
    }

    public bool IsActive => tween != null && tween.Generation == generation && tween.Active;

    /// <summary>Stops the tween where it is, without completing it.</summary>
    public void Kill()
    {
        if (IsActive) tween!.Active = false;
    }

    /// <summary>Calls <paramref name="action"/> once, when the tween reaches its end.</summary>
    public TweenHandle OnComplete(Action action)
    {
        if (IsActive) tween!.Completed = action;
        return this;
    }
}

internal enum TweenKind { Position, LocalPosition, Rotation, LocalRotation, LocalScale, ImageFill, ImageAlpha, SpriteAlpha, LabelAlpha }

internal sealed class Tween
{
    public int Generation;
    public bool Active;
    public TweenKind Kind;
    public Transform? Transform;
    public Image? Image;
    public WorldSprite? Sprite;
    public TextLabel? Label;
    public Vector3 FromV, ToV;
    public Quaternion FromQ, ToQ;
    public float FromF, ToF;
    public float Duration, Elapsed;
    public Ease Ease;
    public Action? Completed;

    // A later tween of this update overwrites this one's write with nothing able to look in between.
    public bool Shadowed;

    // Its target is gone (destroyed): worked out once per update, since nothing is destroyed during one.
    public bool Gone;

    // The parts of the spherical interpolation that depend on the ends alone, worked out at the start:
    // the same arithmetic as Quaternion.Slerp, so every step comes out exactly as it would.
    public bool SlerpLinear, SlerpFlip;
    public float SlerpOmega, SlerpInvSin;

    public Quaternion Slerp(float e)
    {
        float s1, s2;
        if (SlerpLinear)
        {
            s1 = 1f - e;
            s2 = SlerpFlip ? -e : e;
        }
        else
        {
            s1 = MathF.Sin((1f - e) * SlerpOmega) * SlerpInvSin;
            s2 = SlerpFlip ? -MathF.Sin(e * SlerpOmega) * SlerpInvSin : MathF.Sin(e * SlerpOmega) * SlerpInvSin;
        }
        return FromQ * s1 + ToQ * s2;
    }

    public void PrepareSlerp()
    {
        const float epsilon = 1e-6f;
        float cos = Quaternion.Dot(FromQ, ToQ);
        SlerpFlip = cos < 0f;
        if (SlerpFlip) cos = -cos;
        SlerpLinear = cos > 1f - epsilon;
        if (SlerpLinear) return;
        SlerpOmega = MathF.Acos(cos);
        SlerpInvSin = 1f / MathF.Sin(SlerpOmega);
    }
}

/// <summary>
/// Moves, turns, scales and fades things over a duration of scaled time. Tweens advance after the frame's
/// routines, in the order they were started, so when several drive one property the newest writes last.
/// A tween whose target is destroyed ends silently. Tweens are pooled: starting one per physics step
/// allocates nothing once the pool has grown. The pool belongs to the thread, not the engine, so it also
/// serves the next engine a host makes (a test, a benchmark ride).
/// </summary>
/// <remarks>
/// A behaviour that starts a tween on one property every step keeps dozens alive at once, and only the
/// newest one's write survives the update. So a tween whose write a later one overwrites, with no
/// completion handler running in between, still advances and completes but does not write: the property
/// ends each update exactly as if every tween had written in turn.
/// </remarks>
public sealed class TweenSystem
{
    private readonly EngineCore engine;
    private readonly List<Tween> active = new(256);
    [ThreadStatic] private static Stack<Tween>? pool;

    internal TweenSystem(EngineCore engine) => this.engine = engine;

    /// <summary>Tweens still running.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++) if (active[i].Active) n++;
            return n;
        }
    }

    public TweenHandle Move(Transform target, Vector3 to, float duration, Ease ease = Ease.OutQuad) =>
        StartVector(TweenKind.Position, target, target?.Position ?? default, to, duration, ease);

    public TweenHandle LocalMove(Transform target, Vector3 to, float duration, Ease ease = Ease.OutQuad) =>
        StartVector(TweenKind.LocalPosition, target, target?.LocalPosition ?? default, to, duration, ease);

    public TweenHandle Scale(Transform target, Vector3 to, float duration, Ease ease = Ease.OutQuad) =>
        StartVector(TweenKind.LocalScale, target, target?.LocalScale ?? default, to, duration, ease);

    /// <summary>Turns the world rotation to the Euler angles <paramref name="toEuler"/> along the shortest path.</summary>
    public TweenHandle Rotate(Transform target, Vector3 toEuler, float duration, Ease ease = Ease.OutQuad) =>
        StartRotation(TweenKind.Rotation, target, target?.Rotation ?? Quaternion.Identity, toEuler, duration, ease);

    public TweenHandle LocalRotate(Transform target, Vector3 toEuler, float duration, Ease ease = Ease.OutQuad) =>
        StartRotation(TweenKind.LocalRotation, target, target?.LocalRotation ?? Quaternion.Identity, toEuler, duration, ease);

    public TweenHandle Fill(Image target, float to, float duration, Ease ease = Ease.OutQuad)
    {
        var t = Take(target, duration, ease, TweenKind.ImageFill);
        if (t == null) return default;
        t.Image = target;
        t.FromF = target.FillAmount;
        t.ToF = to;
        return new TweenHandle(t);
    }

    public TweenHandle Fade(Image target, float toAlpha, float duration, Ease ease = Ease.OutQuad)
    {
        var t = Take(target, duration, ease, TweenKind.ImageAlpha);
        if (t == null) return default;
        t.Image = target;
        t.FromF = target.Color.A;
        t.ToF = toAlpha;
        return new TweenHandle(t);
    }

    public TweenHandle Fade(WorldSprite target, float toAlpha, float duration, Ease ease = Ease.OutQuad)
    {
        var t = Take(target, duration, ease, TweenKind.SpriteAlpha);
        if (t == null) return default;
        t.Sprite = target;
        t.FromF = target.Color.A;
        t.ToF = toAlpha;
        return new TweenHandle(t);
    }

    public TweenHandle Fade(TextLabel target, float toAlpha, float duration, Ease ease = Ease.OutQuad)
    {
        var t = Take(target, duration, ease, TweenKind.LabelAlpha);
        if (t == null) return default;
        t.Label = target;
        t.FromF = target.Color.A;
        t.ToF = toAlpha;
        return new TweenHandle(t);
    }

    /// <summary>Stops every running tween where it is, without completing any. Returns how many.</summary>
    public int KillAll()
    {
        int n = 0;
        for (int i = 0; i < active.Count; i++)
        {
            if (!active[i].Active) continue;
            active[i].Active = false;
            n++;
        }
        return n;
    }

    /// <summary>Stops the running tweens of one transform without completing them. Returns how many.</summary>
    public int Kill(Transform target)
    {
        int n = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.Active && t.Transform == target)
            {
                t.Active = false;
                n++;
            }
        }
        return n;
    }

    public static float Evaluate(Ease ease, float t)
    {
        t = MathX.Clamp01(t);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.OutBack:
                const float c1 = 1.70158f, c3 = c1 + 1f;
                return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f);
            default: return MathX.OutQuad(t);
        }
    }

    private TweenHandle StartVector(TweenKind kind, Transform? target, Vector3 from, Vector3 to, float duration, Ease ease)
    {
        var t = Take(target, duration, ease, kind);
        if (t == null) return default;
        t.Transform = target;
        t.FromV = from;
        t.ToV = to;
        return new TweenHandle(t);
    }

    private TweenHandle StartRotation(TweenKind kind, Transform? target, Quaternion from, Vector3 toEuler, float duration, Ease ease)
    {
        var t = Take(target, duration, ease, kind);
        if (t == null) return default;
        t.Transform = target;
        t.FromQ = from;
        var to = MathX.Euler(toEuler);
        // Shortest path: q and −q are the same rotation; pick the one on the near side.
        t.ToQ = Quaternion.Dot(from, to) < 0f ? Quaternion.Negate(to) : to;
        t.PrepareSlerp();
        return new TweenHandle(t);
    }

    private Tween? Take(object? target, float duration, Ease ease, TweenKind kind)
    {
        if (target == null || (target is Component c && c.IsDestroyed) || (target is Transform tr && tr.SceneObject.IsDestroyed))
        {
            engine.LogLine("Tween: the target is missing or destroyed");
            return null;
        }
        var t = pool is { Count: > 0 } p ? p.Pop() : new Tween();
        t.Generation++;
        t.Active = true;
        t.Kind = kind;
        t.Transform = null;
        t.Image = null;
        t.Sprite = null;
        t.Label = null;
        t.Completed = null;
        t.Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        t.Elapsed = 0f;
        t.Ease = ease;
        active.Add(t);
        return t;
    }

    internal void Update(float dt)
    {
        int count = active.Count;
        FindShadowed(0, count, dt);
        for (int i = 0; i < count; i++)
        {
            var t = active[i];
            if (!t.Active) continue;
            if (t.Gone)
            {
                t.Active = false;
                continue;
            }
            t.Elapsed += dt;
            float p = Progress(t.Elapsed, t.Duration);
            if (!t.Shadowed) Apply(t, Evaluate(t.Ease, p));
            if (p >= 1f)
            {
                t.Active = false;
                var done = t.Completed;
                t.Completed = null;
                if (done != null)
                {
                    try { done(); }
                    catch (Exception e) { engine.ReportException("Tween", e); }
                    // The handler may have killed tweens or moved things: look again at the ones still to come.
                    FindShadowed(i + 1, count, dt);
                }
            }
        }
        int n = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.Active) active[n++] = t;
            else Release(t);
        }
        active.RemoveRange(n, active.Count - n);
    }

    // Back to the pool without its target, so a finished tween holds no scene alive.
    private static void Release(Tween t)
    {
        t.Transform = null;
        t.Image = null;
        t.Sprite = null;
        t.Label = null;
        t.Completed = null;
        (pool ??= new Stack<Tween>(256)).Push(t);
    }

    private static float Progress(float elapsed, float duration) =>
        duration <= 0f ? 1f : MathX.Clamp01(elapsed / duration);

    // Marks, among active[from..to), the transform tweens whose write a later one in that range overwrites.
    // Walking backwards, a transform property already written by a later tween shadows this one, unless a
    // completion handler runs in between (it could look at the property, or kill the later tween): such a
    // handler starts a fresh set of seen properties.
    private void FindShadowed(int from, int to, float dt)
    {
        int stamp = NextStamp();
        for (int i = to - 1; i >= from; i--)
        {
            var t = active[i];
            t.Shadowed = false;
            if (!t.Active) continue;
            t.Gone = TargetGone(t);
            if (t.Gone) continue;
            bool handlerRuns = t.Completed != null && Progress(t.Elapsed + dt, t.Duration) >= 1f;
            if (handlerRuns) stamp = NextStamp();
            if (t.Transform is not { } target) continue;
            ref int seen = ref SeenStamp(target, t.Kind);
            if (seen == stamp && !handlerRuns) t.Shadowed = true;
            else if (Overwrites(t)) seen = stamp;
        }
    }

    private int shadowStamp;

    private int NextStamp() => ++shadowStamp == 0 ? ++shadowStamp : shadowStamp;

    private static ref int SeenStamp(Transform target, TweenKind kind)
    {
        switch (kind)
        {
            case TweenKind.Position:
            case TweenKind.LocalPosition: return ref target.TweenSeenPosition;
            case TweenKind.Rotation:
            case TweenKind.LocalRotation: return ref target.TweenSeenRotation;
            default: return ref target.TweenSeenScale;
        }
    }

    // Whether this tween's write surely replaces whatever an earlier one wrote. A rotation always does. A
    // position or scale that came out not finite would be refused and leave the earlier value, so those
    // count only when their value cannot overflow: finite, moderate ends, written as local values (a world
    // position under a parent goes through the parent's scale).
    private static bool Overwrites(Tween t)
    {
        switch (t.Kind)
        {
            case TweenKind.Rotation:
            case TweenKind.LocalRotation: return true;
            case TweenKind.Position: return t.Transform!.Parent == null && Moderate(t.FromV) && Moderate(t.ToV);
            default: return Moderate(t.FromV) && Moderate(t.ToV);
        }
    }

    private static bool Moderate(Vector3 v) => MathF.Abs(v.X) < 1e18f && MathF.Abs(v.Y) < 1e18f && MathF.Abs(v.Z) < 1e18f;

    private static bool TargetGone(Tween t) => t.Kind switch
    {
        TweenKind.ImageFill or TweenKind.ImageAlpha => t.Image == null || t.Image.IsDestroyed,
        TweenKind.SpriteAlpha => t.Sprite == null || t.Sprite.IsDestroyed,
        TweenKind.LabelAlpha => t.Label == null || t.Label.IsDestroyed,
        _ => t.Transform == null || t.Transform.SceneObject.IsDestroyed,
    };

    private static void Apply(Tween t, float e)
    {
        switch (t.Kind)
        {
            case TweenKind.Position: t.Transform!.Position = MathX.LerpUnclamped(t.FromV, t.ToV, e); break;
            case TweenKind.LocalPosition: t.Transform!.LocalPosition = MathX.LerpUnclamped(t.FromV, t.ToV, e); break;
            case TweenKind.LocalScale: t.Transform!.LocalScale = MathX.LerpUnclamped(t.FromV, t.ToV, e); break;
            case TweenKind.Rotation: t.Transform!.Rotation = t.Slerp(e); break;
            case TweenKind.LocalRotation: t.Transform!.LocalRotation = t.Slerp(e); break;
            case TweenKind.ImageFill: t.Image!.FillAmount = t.FromF + (t.ToF - t.FromF) * e; break;
            case TweenKind.ImageAlpha: t.Image!.Color = t.Image.Color.WithAlpha(t.FromF + (t.ToF - t.FromF) * e); break;
            case TweenKind.SpriteAlpha: t.Sprite!.Color = t.Sprite.Color.WithAlpha(t.FromF + (t.ToF - t.FromF) * e); break;
            case TweenKind.LabelAlpha: t.Label!.Color = t.Label.Color.WithAlpha(t.FromF + (t.ToF - t.FromF) * e); break;
        }
    }
}
