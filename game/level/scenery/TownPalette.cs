/*
 * Holds the shared colours that the street models and the town's theme looks draw on, so a change
 * here shows in whatever reads that name. The fields are filled once, in the order they are
 * written, when the class is first used. The single colours come first and the sets at the end are
 * put together from them.
 */
using Halvora.Engine;

namespace Halvora.Game.Level.Scenery;

/// <summary>
/// The town's colours: pastel facades, white frames, terracotta and slate roofs, saturated greens, warm
/// grey road, pale pink pavements. The good and bad families (sky blue + gold + white, crimson + charcoal
/// + orange) are kept for heaven and hell only.
/// </summary>
internal static class TownPalette
{
    public static readonly Color Frame = ModelKit.Hex("#FBF8F2");
    public static readonly Color Glass = ModelKit.Hex("#5B6F93");
    public static readonly Color GlassLight = ModelKit.Hex("#8FA6C4");
    public static readonly Color DoorWood = ModelKit.Hex("#8E6048");
    public static readonly Color Wood = ModelKit.Hex("#B98A62");
    public static readonly Color WoodDark = ModelKit.Hex("#7D5A43");
    public static readonly Color Stone = ModelKit.Hex("#D8D0C6");
    public static readonly Color StoneDark = ModelKit.Hex("#A79E95");
    public static readonly Color Metal = ModelKit.Hex("#5E6678");
    public static readonly Color MetalLight = ModelKit.Hex("#9AA3B5");
    public static readonly Color Terracotta = ModelKit.Hex("#D0735E");
    public static readonly Color Slate = ModelKit.Hex("#6F7D99");
    public static readonly Color Plum = ModelKit.Hex("#8E77A8");
    public static readonly Color Moss = ModelKit.Hex("#6E9E7C");
    public static readonly Color Cream = ModelKit.Hex("#F6EEDC");
    public static readonly Color Peach = ModelKit.Hex("#F7C9A9");
    public static readonly Color Mint = ModelKit.Hex("#BDE5CF");
    public static readonly Color PastelBlue = ModelKit.Hex("#C5DBF0");
    public static readonly Color Lilac = ModelKit.Hex("#D9CCEE");
    public static readonly Color Rose = ModelKit.Hex("#F4C6CF");
    /// <summary>
    /// The mailbox flag in StreetModels spells out this same value itself, so changing it here
    /// leaves the flag as it was.
    /// </summary>
    public static readonly Color Butter = ModelKit.Hex("#F6E2A4");
    public static readonly Color Trunk = ModelKit.Hex("#94694C");
    public static readonly Color Leaf = ModelKit.Hex("#5DB34F");
    public static readonly Color LeafLight = ModelKit.Hex("#7ACB5C");
    public static readonly Color LeafDark = ModelKit.Hex("#3E9446");
    public static readonly Color Pine = ModelKit.Hex("#2F8A52");
    public static readonly Color PineLight = ModelKit.Hex("#3FA261");
    public static readonly Color Hedge = ModelKit.Hex("#4FA24A");
    public static readonly Color Petal1 = ModelKit.Hex("#F6A3C0");
    public static readonly Color Petal2 = ModelKit.Hex("#F9E07F");
    public static readonly Color Petal3 = ModelKit.Hex("#C9A6F2");
    public static readonly Color Soil = ModelKit.Hex("#8C6A51");
    public static readonly Color WaterLight = ModelKit.Hex("#9ED8E6");
    /// <summary>
    /// Used for the car's headlights as a plain colour in an untinted part; the street lamp's bulb
    /// is white and gets its glow from PartTint.Glow instead.
    /// </summary>
    public static readonly Color LampGlow = ModelKit.Hex("#FFF2CC");
    public static readonly Color Tyre = ModelKit.Hex("#3E4150");

    /// <summary>
    /// These sets must stay below the colours they name: static fields initialise from top to
    /// bottom, so an array moved above them would be filled with unset default colours. Only the
    /// references are readonly; the elements can still be written, and a write would reach all
    /// users of the array. ThemeLook lists its own facades and roofs per theme, so adding a colour
    /// here does not add it there.
    /// </summary>
    public static readonly Color[] Facades = [Cream, Peach, Mint, PastelBlue, Lilac, Rose, Butter];
    public static readonly Color[] Roofs = [Terracotta, Slate, Plum, Moss, ModelKit.Hex("#C98B6B")];
    public static readonly Color[] Awnings = [ModelKit.Hex("#7BC8A4"), ModelKit.Hex("#F2A1B8"), ModelKit.Hex("#B49BE0"), ModelKit.Hex("#F5C78A")];
}
