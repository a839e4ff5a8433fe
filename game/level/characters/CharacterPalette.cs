/*
 * Keeps the fixed colours that the scene's shapes and effects are drawn with, each built once from
 * three bytes when the class is first used and read-only after that. DeedProps reads them through
 * its alias P and hands them to mesh parts, particle palettes and the kiss's glowing material.
 * Several colours serve more than one prop there, so changing a value shifts all the shapes and
 * effects that name it.
 */
using Halvora.Engine;

namespace Halvora.Game.Level.Characters;

/// <summary>
/// The characters' colours. Sky blue, gold and white belong to good, crimson, charcoal and orange to bad;
/// the people of the town keep clear of both families so that the guardians and the deeds read first.
/// </summary>
public static class CharacterPalette
{
    public static readonly Color Skin = Color.FromBytes(0xF4, 0xC7, 0xA1);
    public static readonly Color SkinShade = Color.FromBytes(0xE0, 0xA8, 0x84);
    /// <summary>
    /// Also colours the two cheek spots of the happy emoji in DeedProps.
    /// </summary>
    public static readonly Color Cheek = Color.FromBytes(0xF2, 0x9A, 0x92);
    /// <summary>
    /// Doubles as the shock emoji's pupils, where it has to stand out against white eyeballs.
    /// </summary>
    public static readonly Color Eye = Color.FromBytes(0x2B, 0x23, 0x2A);
    /// <summary>
    /// Shared by the mouths of both emoji, whose heads are EmojiYellow, so it needs contrast with
    /// that as well as with skin.
    /// </summary>
    public static readonly Color Mouth = Color.FromBytes(0x9A, 0x3F, 0x45);

    public static readonly Color MortalHair = Color.FromBytes(0x5A, 0x3A, 0x26);
    public static readonly Color MortalShirt = Color.FromBytes(0x2F, 0xA8, 0x8E);
    public static readonly Color Jeans = Color.FromBytes(0x3A, 0x56, 0x8C);
    public static readonly Color Sneaker = Color.FromBytes(0xF7, 0xF4, 0xEE);
    public static readonly Color Sole = Color.FromBytes(0x6B, 0x5E, 0x5A);

    public static readonly Color Robe = Color.FromBytes(0xFF, 0xFD, 0xF6);
    public static readonly Color RobeShade = Color.FromBytes(0xE4, 0xEE, 0xF8);
    /// <summary>
    /// Used beyond the good side's figures: it is one of the three joy colours and also the sweat
    /// bead on the shock emoji.
    /// </summary>
    public static readonly Color SkyBlue = Color.FromBytes(0x7C, 0xC6, 0xF2);
    public static readonly Color Gold = Color.FromBytes(0xFF, 0xC9, 0x3C);
    public static readonly Color AngelHair = Color.FromBytes(0xF6, 0xD9, 0x7A);
    public static readonly Color Feather = Color.FromBytes(0xFA, 0xFC, 0xFF);

    public static readonly Color DevilRed = Color.FromBytes(0xD8, 0x35, 0x3A);
    public static readonly Color DevilDark = Color.FromBytes(0xA8, 0x22, 0x2C);
    public static readonly Color Charcoal = Color.FromBytes(0x3A, 0x30, 0x36);
    /// <summary>
    /// Appears in the anger burst and again among the slap stars, so a new value changes both
    /// effects.
    /// </summary>
    public static readonly Color Ember = Color.FromBytes(0xFF, 0x8A, 0x2A);
    public static readonly Color Membrane = Color.FromBytes(0x7E, 0x1E, 0x2A);

    public static readonly Color RagBrown = Color.FromBytes(0x8A, 0x6A, 0x4A);
    public static readonly Color RagGrey = Color.FromBytes(0x8E, 0x8C, 0x84);
    public static readonly Color RagPatch = Color.FromBytes(0x6E, 0x5B, 0x47);
    public static readonly Color Beard = Color.FromBytes(0xB8, 0xB2, 0xA8);
    public static readonly Color Tin = Color.FromBytes(0xB4, 0xBA, 0xC2);
    public static readonly Color Suit = Color.FromBytes(0x34, 0x3F, 0x5E);
    public static readonly Color ShirtWhite = Color.FromBytes(0xF8, 0xF8, 0xF4);
    public static readonly Color Undershirt = Color.FromBytes(0xEE, 0xEA, 0xE0);
    public static readonly Color Boxers = Color.FromBytes(0xF2, 0xA6, 0xB8);

    public static readonly Color GirlHair = Color.FromBytes(0xC2, 0x66, 0x3A);
    public static readonly Color GirlDress = Color.FromBytes(0x8E, 0x5C, 0xC9);
    public static readonly Color GigiHair = Color.FromBytes(0x2E, 0x26, 0x2E);
    public static readonly Color GigiDress = Color.FromBytes(0xF2, 0x7B, 0xAA);
    public static readonly Color Bow = Color.FromBytes(0xFF, 0xB3, 0xD1);
    public static readonly Color Shoe = Color.FromBytes(0x5A, 0x44, 0x4E);

    public static readonly Color EmojiYellow = Color.FromBytes(0xFF, 0xD4, 0x3B);
    /// <summary>
    /// Reaches the screen in two ways: as the colour of the happy emoji's heart shapes, and as the
    /// colour of the emissive material that tints the kiss's white heart.
    /// </summary>
    public static readonly Color Heart = Color.FromBytes(0xFF, 0x4F, 0x7A);
    public static readonly Color BagGrey = Color.FromBytes(0x4A, 0x4E, 0x58);
    public static readonly Color Leaf = Color.FromBytes(0x5C, 0xB8, 0x4E);
    /// <summary>
    /// Gives the round and blossom trees their smaller side crown, and is in the leaf puff of all
    /// three trees.
    /// </summary>
    public static readonly Color LeafLight = Color.FromBytes(0x8F, 0xD6, 0x6A);
    public static readonly Color Pine = Color.FromBytes(0x2F, 0x8F, 0x5A);
    /// <summary>
    /// Colours the third tree's main crown and its puff, and also the small hearts trailing the
    /// flying kiss.
    /// </summary>
    public static readonly Color Blossom = Color.FromBytes(0xFF, 0xC4, 0xD6);
    public static readonly Color Bark = Color.FromBytes(0x8E, 0x62, 0x46);
}
