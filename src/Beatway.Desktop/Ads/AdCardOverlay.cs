/*
 * Presents whatever card the ad network holds as current and keeps no ad state of its own: timing
 * and the right to close are read from the card, and closing is asked of the network. HandleInput
 * advances the glow's clock and tests the close button, and Draw paints from the same card. Both
 * take the button's rectangle from CloseButton, so the area pressed matches the one drawn.
 */
using System.Numerics;
using Beatway.Game;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Beatway.Desktop;

/// <summary>
/// Draws the local ad network's card over the whole window and takes the input while it is up: a
/// rewarded video counts down its five seconds to the reward, with a close button that ends it early and
/// without one; an interstitial can be closed after two seconds. Escape closes too, once closing works.
/// </summary>
public sealed class AdCardOverlay : IOverlay
{
    private readonly LocalAdNetwork network;
    /// <summary>
    /// Reward lines by whole seconds left, 0 meaning earned, built on first use so that drawing
    /// does not make a new string per frame.
    /// </summary>
    private readonly string[] countdownTexts = new string[7];
    /// <summary>
    /// Seconds of card time seen by HandleInput; it carries over between cards, which merely shifts
    /// the glow's phase.
    /// </summary>
    private float pulse;

    public AdCardOverlay(LocalAdNetwork network) => this.network = network;

    public bool IsActive => network.Current != null;

    public bool HandleInput(in HostInput input, float unscaledDt)
    {
        var card = network.Current;
        if (card == null) return false;
        pulse += unscaledDt;
        var close = CloseButton(input.ScreenWidth, input.ScreenHeight);
        bool onClose = input.PointerPressed && Raylib.CheckCollisionPointRec(input.Pointer, close);
        // Button and back press share one test, so a press before the card is closable does
        // nothing but is still consumed below.
        if ((onClose || input.BackPressed) && card.Closable) network.Close();
        return true;
    }

    public void Draw(Painter painter, int width, int height)
    {
        var card = network.Current;
        if (card == null) return;
        // One design unit of a 1080 by 1920 layout. The smaller ratio keeps the poster inside the
        // window: at 1920 by 1080 it is 0.5625, making the 840-unit frame 472.5 pixels wide.
        float u = MathF.Min(width / 1080f, height / 1920f);
        painter.FillRect(0, 0, width, height, new RColor(6, 4, 14, 245));

        // The "advert": a neon poster for the game itself.
        float cx = width / 2f, cy = height * 0.42f;
        // Maps the sine to 0..1, so the circle's centre alpha swings between 90 and 150 about
        // every 1.6 seconds.
        float glow = 0.5f + 0.5f * MathF.Sin(pulse * 4f);
        Raylib.DrawCircleGradient((int)cx, (int)cy, 380f * u, new RColor(255, 47, 180, (int)(90 + 60 * glow)), new RColor(6, 4, 14, 0));
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(cx - 420 * u, cy - 300 * u, 840 * u, 600 * u), 0.08f, 12, 6f * u, new RColor(47, 230, 255, 255));
        Centred(painter, "BEATWAY", cx, cy - 170 * u, 150 * u, new RColor(255, 255, 255, 255), glowColor: new RColor(47, 230, 255, 200));
        Centred(painter, "Ride the beat. Dodge the traffic.", cx, cy - 10 * u, 50 * u, new RColor(220, 220, 255, 255));
        Centred(painter, "Eight songs. One road.", cx, cy + 70 * u, 50 * u, new RColor(255, 225, 77, 255));
        Centred(painter, "ADVERTISEMENT", cx, 90 * u, 40 * u, new RColor(160, 160, 190, 255));

        // The countdown and what it is for.
        int left = Math.Clamp((int)MathF.Ceiling(card.SecondsLeft), 0, countdownTexts.Length - 1);
        // The seconds are rounded up, so 0.2 left still reads "Reward in 1" and the earned text
        // waits for zero. The clamp above keeps the index inside the array.
        string line = card.Kind == AdKind.RewardedVideo
            ? countdownTexts[left] ??= left > 0 ? $"Reward in {left}" : "Reward earned"
            : card.Closable ? "You can close this ad" : "Ad closes soon";
        Centred(painter, line, cx, height * 0.72f, 64 * u, new RColor(255, 255, 255, 255));
        float barW = 700 * u, barH = 18 * u, barX = cx - barW / 2, barY = height * 0.72f + 100 * u;
        painter.FillRect(barX, barY, barW, barH, new RColor(60, 50, 90, 255));
        float done = Math.Clamp(card.SecondsShown / LocalAdNetwork.CardSeconds, 0f, 1f);
        painter.FillRect(barX, barY, barW * done, barH, new RColor(47, 230, 255, 255));
        // Shown while closing would still forfeit the reward, and gone once the countdown reaches
        // zero.
        if (card.Kind == AdKind.RewardedVideo && card.SecondsLeft > 0)
            Centred(painter, "Closing now gives no reward", cx, barY + 60 * u, 40 * u, new RColor(170, 170, 200, 255));

        var close = CloseButton(width, height);
        var tint = card.Closable ? new RColor(255, 255, 255, 255) : new RColor(120, 120, 140, 255);
        Raylib.DrawRectangleRoundedLinesEx(close, 0.5f, 8, 3f * u, tint);
        // Until closing works, the button shows the seconds to wait, rounded up, in place of the
        // X.
        Centred(painter, card.Closable ? "X" : ((int)MathF.Ceiling(card.SecondsUntilClosable)).ToString(), close.X + close.Width / 2,
            close.Y + close.Height * 0.16f, close.Height * 0.62f, tint);
    }

    /// <summary>
    /// A square of 110 units, 40 in from the top right corner: at 1080 by 1920 it starts at x 930,
    /// y 40.
    /// </summary>
    private static Rectangle CloseButton(int width, int height)
    {
        float u = MathF.Min(width / 1080f, height / 1920f);
        float s = 110f * u;
        return new Rectangle(width - s - 40f * u, 40f * u, s, s);
    }

    /// <summary>
    /// Centres across cx, but top is the text's upper edge. Measuring must use the same size and
    /// flag as drawing, or the text sits off centre.
    /// </summary>
    private static void Centred(Painter painter, string text, float cx, float top, float size, RColor color, RColor? glowColor = null)
    {
        var m = painter.MeasureText(text, size, true);
        var at = new Vector2(cx - m.X / 2f, top);
        if (glowColor is RColor g) painter.DrawTextGlow(text, at, size, true, color, g);
        else painter.DrawText(text, at, size, true, color);
    }
}
