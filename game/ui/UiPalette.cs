using Halvora.Engine;

namespace Halvora.Game.UI;

/// <summary>
/// The colours of the game's 2-D views: cream cards, lilac ink, mint for the action a view asks for. The
/// good (sky blue, gold) and bad (crimson, charcoal, orange) families are kept for what means good or bad.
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
    public static readonly Color Peach = Color.FromBytes(0xF2, 0xA4, 0x8C);
    public static readonly Color Mint = Color.FromBytes(0xA8, 0xD8, 0xB9);
    public static readonly Color Link = Color.FromBytes(0x7E, 0x5B, 0xD6);
    public static readonly Color Dim = new(0.16f, 0.13f, 0.25f, 0.5f);
    public static readonly Color Shadow = new(0.12f, 0.08f, 0.2f, 0.6f);
    public static readonly Color OnButton = Color.White;
}
