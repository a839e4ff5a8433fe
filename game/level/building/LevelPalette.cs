using Halvora.Engine;

namespace Halvora.Game.Level.Building;

/// <summary>The colours that mean good (sky blue, gold, white) and bad (crimson, charcoal, orange), and the few neutral ones of the level's own pieces.</summary>
public static class LevelPalette
{
    public static readonly Color GoodBlue = Color.FromBytes(0x6C, 0xC4, 0xF2);
    public static readonly Color GoodGold = Color.FromBytes(0xF2, 0xC9, 0x4C);
    public static readonly Color GoodWhite = Color.FromBytes(0xFA, 0xFA, 0xF5);

    /// <summary>The dark squares of the finish line: a warm grey, neither road nor the bad family's charcoal.</summary>
    public static readonly Color FinishDark = Color.FromBytes(0x6E, 0x68, 0x66);
    public static readonly Color GoodOutline = Color.FromBytes(0x2F, 0x7F, 0xD8);

    public static readonly Color BadCrimson = Color.FromBytes(0xC8, 0x28, 0x3C);
    public static readonly Color BadCharcoal = Color.FromBytes(0x3A, 0x38, 0x42);
    public static readonly Color BadOrange = Color.FromBytes(0xF2, 0x8C, 0x28);
    public static readonly Color BadOutline = Color.FromBytes(0x8E, 0x14, 0x24);

    public static readonly Color Divider = Color.FromBytes(0xF3, 0xE9, 0xD2);
    public static readonly Color Coin = Color.FromBytes(0xF7, 0xC8, 0x3B);
    public static readonly Color CoinRim = Color.FromBytes(0xD9, 0x9A, 0x1E);
    public static readonly Color MeterBack = new(0.18f, 0.16f, 0.25f, 0.75f);
    public static readonly Color TitleOutline = Color.FromBytes(0x2E, 0x2A, 0x3A);
}
