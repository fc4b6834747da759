using System.Numerics;

namespace Beatway.Desktop;

/// <summary>What the player did this frame, as the window saw it (for overlays, which sit above the
/// game and read the machine directly).</summary>
public readonly record struct HostInput(
    Vector2 Pointer,
    bool PointerHeld,
    bool PointerPressed,
    bool PointerReleased,
    bool BackPressed,
    bool ConfirmPressed,
    float Wheel,
    int ScreenWidth,
    int ScreenHeight);

/// <summary>
/// A full-window layer drawn over the game and its UI (an ad card, for example). While an overlay is
/// active and <see cref="HandleInput"/> returns true, it has the input to itself: the game sees the
/// pointer up and no keys held.
/// </summary>
public interface IOverlay
{
    bool IsActive { get; }

    /// <summary>Offered the frame's input before the game runs; true keeps it from the game.</summary>
    bool HandleInput(in HostInput input, float unscaledDt);

    void Draw(Painter painter, int width, int height);
}

/// <summary>The overlays, drawn in the order added (the last on top) and offered input from the top.</summary>
public sealed class OverlayStack
{
    private readonly List<IOverlay> overlays = new();

    public void Add(IOverlay overlay) => overlays.Add(overlay);
    public void Remove(IOverlay overlay) => overlays.Remove(overlay);
    public int Count => overlays.Count;

    /// <summary>True when an active overlay took the input.</summary>
    public bool HandleInput(in HostInput input, float unscaledDt)
    {
        for (int i = overlays.Count - 1; i >= 0; i--)
        {
            var o = overlays[i];
            if (o.IsActive && o.HandleInput(input, unscaledDt)) return true;
        }
        return false;
    }

    public void Draw(Painter painter, int width, int height)
    {
        for (int i = 0; i < overlays.Count; i++)
            if (overlays[i].IsActive) overlays[i].Draw(painter, width, height);
    }
}
