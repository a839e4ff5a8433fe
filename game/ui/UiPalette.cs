using Halvora.Engine;

namespace Halvora.Game.UI;

/// <summary>
/// The colours of every 2-D view of the game: cream cards, lilac ink, mint for the action a view asks for,
/// soft pastels for accents. The good (sky blue, gold, white) and bad (crimson, charcoal, orange) families
/// are kept for what means good or bad and for the coins.
/// </summary>
public static class UiPalette
{
    public static readonly Color Card = Color.FromBytes(0xFF, 0xFB, 0xF4);
    public static readonly Color Ink = Color.FromBytes(0x4A, 0x40, 0x66);
    public static readonly Color SoftInk = Color.FromBytes(0x85, 0x7D, 0x9C);
    public static readonly Color Title = Color.FromBytes(0x5B, 0x3C, 0x88);
    public static readonly Color Primary = Color.FromBytes(0x3C, 0xC4, 0x7E);
    public static readonly Color Secondary = Color.FromBytes(0xB8, 0xA3, 0xE0);
    public static readonly Color Lilac = Color.FromBytes(0xB8, 0xA3, 0xE0);
    public static readonly Color PaleLilac = Color.FromBytes(0xEF, 0xEA, 0xFA);
    public static readonly Color Peach = Color.FromBytes(0xF2, 0xA4, 0x8C);
    public static readonly Color Mint = Color.FromBytes(0xA8, 0xD8, 0xB9);
    public static readonly Color Link = Color.FromBytes(0x7E, 0x5B, 0xD6);
    public static readonly Color Dim = new(0.16f, 0.13f, 0.25f, 0.5f);
    public static readonly Color Shadow = new(0.12f, 0.08f, 0.2f, 0.6f);
    public static readonly Color OnButton = Color.White;

    /// <summary>The outline of white type on a green (primary) button.</summary>
    public static readonly Color OnButtonOutline = Color.FromBytes(0x24, 0x6E, 0x2E);

    /// <summary>The good family: the sky and the gold of coins, praise and the player's own row.</summary>
    public static readonly Color Sky = Color.FromBytes(0x5B, 0xB8, 0xF0);
    public static readonly Color SkyDeep = Color.FromBytes(0x2F, 0x86, 0xD0);
    public static readonly Color Gold = Color.FromBytes(0xFF, 0xC9, 0x3C);
    public static readonly Color DeepGold = Color.FromBytes(0xC7, 0x7F, 0x00);

    /// <summary>The bad family's crimson: errors and failures.</summary>
    public static readonly Color Crimson = Color.FromBytes(0xC8, 0x2A, 0x3A);
}
