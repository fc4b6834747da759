namespace Beatway.Game;

/// <summary>The neon-night colours of the game.</summary>
public static class Palette
{
    public static readonly Color Asphalt = Color.FromHex(0x15121F);
    public static readonly Color Shoulder = Color.FromHex(0x0E0919);
    public static readonly Color Grid = Color.FromHex(0xA63BFF);
    public static readonly Color LaneGlow = Color.FromHex(0x2FE6FF);
    public static readonly Color EdgeGlow = Color.FromHex(0xFF2FB4);
    public static readonly Color Beat = Color.FromHex(0xFFE14D);
    public static readonly Color BeatCore = Color.FromHex(0xFFFFFF);
    public static readonly Color Finish = Color.FromHex(0x7CFF6B);
    public static readonly Color Sky = Color.FromHex(0x0A0616);
    public static readonly Color Fog = Color.FromHex(0x3A1656);
    public static readonly Color Police = Color.FromHex(0x1E3A8A);
    public static readonly Color Siren = Color.FromHex(0xFF3B3B);
    public static readonly Color SirenBlue = Color.FromHex(0x3B7BFF);
    public static readonly Color Truck = Color.FromHex(0xD35400);
    public static readonly Color Fence = Color.FromHex(0xFF8A00);
    public static readonly Color Glass = Color.FromHex(0x1B2A3A);
    public static readonly Color Tyre = Color.FromHex(0x08080A);
    public static readonly Color Headlight = Color.FromHex(0xFFF4C2);
    public static readonly Color TailLight = Color.FromHex(0xFF1E3C);
    public static readonly Color Text = Color.FromHex(0xFFFFFF);
    public static readonly Color Accent = Color.FromHex(0x2FE6FF);
    public static readonly Color Amber = Color.FromHex(0xFFB000);

    // The colour-blind-safe pair (from the Okabe-Ito set): sky blue for what to drive through,
    // vermilion and yellow for what to keep away from.
    public static readonly Color SafeBeat = Color.FromHex(0x56B4E9);
    public static readonly Color SafeHazard = Color.FromHex(0xD55E00);
    public static readonly Color SafeWarning = Color.FromHex(0xF0E442);

    /// <summary>The colour-blind-safe colour for a pickup's or a hazard's colour (alpha kept); any other
    /// colour as it is.</summary>
    public static Color SafeFor(Color c)
    {
        var rgb = c with { A = 1f };
        if (rgb == Beat) return SafeBeat with { A = c.A };
        if (rgb == Fence || rgb == Truck) return SafeHazard with { A = c.A };
        if (rgb == Amber) return SafeWarning with { A = c.A };
        return c;
    }
}
