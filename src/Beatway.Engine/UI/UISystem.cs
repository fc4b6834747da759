using System.Numerics;

namespace Beatway.Runtime;

/// <summary>How a canvas maps onto the screen: canvas point c lands at screen pixel
/// (OffsetX + c.x·Scale, OffsetY + (ReferenceHeight − c.y)·Scale), screen y growing downwards.</summary>
public readonly record struct CanvasMapping(float Scale, float OffsetX, float OffsetY, float ReferenceHeight)
{
    public Vector2 ToScreen(Vector2 canvas) => new(OffsetX + canvas.X * Scale, OffsetY + (ReferenceHeight - canvas.Y) * Scale);
    public Vector2 ToCanvas(Vector2 screen) => new((screen.X - OffsetX) / Scale, ReferenceHeight - (screen.Y - OffsetY) / Scale);
}

/// <summary>
/// Lays out widgets, maps canvases onto the screen (scaled to fit, letterboxed), finds the topmost widget
/// under the pointer and turns presses and releases into pointer events and button clicks. Pointer events
/// are dispatched once per frame, after the physics steps and before the behaviours' frame step.
/// </summary>
public sealed class UISystem
{
    private readonly Engine engine;
    private readonly List<Canvas> canvases = new();

    internal UISystem(Engine engine) => this.engine = engine;

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas canvas) => canvases.Add(canvas);

    /// <summary>The mapping of a canvas onto the current screen size (<see cref="InputState.ScreenWidth"/>).</summary>
    public CanvasMapping MapFor(Canvas canvas)
    {
        var input = engine.Input;
        float scale = MathF.Min(input.ScreenWidth / canvas.ReferenceWidth, input.ScreenHeight / canvas.ReferenceHeight);
        float ox = (input.ScreenWidth - canvas.ReferenceWidth * scale) * 0.5f;
        float oy = (input.ScreenHeight - canvas.ReferenceHeight * scale) * 0.5f;
        return new CanvasMapping(scale, ox, oy, canvas.ReferenceHeight);
    }

    /// <summary>The rectangle of a widget in its canvas's units.</summary>
    public Rect GetRect(LayoutRect rect) => default;

    /// <summary>The topmost visible raycast-target widget under a screen point, or null.</summary>
    public SceneObject? HitTest(Vector2 screenPoint) => null;

    internal void DispatchPointer() { }

    internal void Compact() => canvases.RemoveAll(static c => c.IsDestroyed);
}
