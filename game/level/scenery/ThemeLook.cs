using Halvora.Engine;
using Halvora.Game.Level.Data;

namespace Halvora.Game.Level.Scenery;

/// <summary>
/// What a part of town looks like apart from its props: the ground, the road and its pavements, the
/// facade and roof colours for props without a colour of their own, and how much greenery fills the
/// land behind the props.
/// </summary>
internal sealed record ThemeLook
{
    public required Color Ground { get; init; }

    /// <summary>A second ground colour the ground's facets drift towards.</summary>
    public required Color GroundAccent { get; init; }

    public required Color Road { get; init; }

    public required Color Pavement { get; init; }

    public required Color Curb { get; init; }

    public required Color[] Facades { get; init; }

    public required Color[] Roofs { get; init; }

    /// <summary>Width of each pavement, metres.</summary>
    public float PavementWidth { get; init; } = 2f;

    /// <summary>Whether the road has a dashed centre line (a park path has none).</summary>
    public bool CentreLine { get; init; } = true;

    /// <summary>What fills the land behind the level's own props, in the theme's spirit.</summary>
    public required BackdropKind Backdrop { get; init; }

    public static ThemeLook For(SceneryTheme theme) => theme switch
    {
        SceneryTheme.Park => new ThemeLook
        {
            Ground = ModelKit.Hex("#7CC464"),
            GroundAccent = ModelKit.Hex("#95D173"),
            Road = ModelKit.Hex("#B9AEA3"),
            Pavement = ModelKit.Hex("#F2D9D4"),
            Curb = ModelKit.Hex("#E4CFC6"),
            Facades = [TownPalette.Cream, TownPalette.Mint, TownPalette.Butter],
            Roofs = [TownPalette.Terracotta, TownPalette.Moss],
            CentreLine = false,
            Backdrop = BackdropKind.Woods,
        },
        SceneryTheme.MarketStreet => new ThemeLook
        {
            Ground = ModelKit.Hex("#E8D9C4"),
            GroundAccent = ModelKit.Hex("#DDCBB3"),
            Road = ModelKit.Hex("#A89C94"),
            Pavement = ModelKit.Hex("#F3D6D0"),
            Curb = ModelKit.Hex("#E6C9C2"),
            Facades = [TownPalette.Peach, TownPalette.Butter, TownPalette.Mint, TownPalette.Rose],
            Roofs = [TownPalette.Terracotta, ModelKit.Hex("#C98B6B")],
            Backdrop = BackdropKind.Rooftops,
        },
        SceneryTheme.Harbour => new ThemeLook
        {
            Ground = ModelKit.Hex("#D9D2C5"),
            GroundAccent = ModelKit.Hex("#CFC6B7"),
            Road = ModelKit.Hex("#9D968F"),
            Pavement = ModelKit.Hex("#F0D8D2"),
            Curb = ModelKit.Hex("#DCC8C0"),
            Facades = [TownPalette.Cream, TownPalette.PastelBlue, TownPalette.Peach],
            Roofs = [TownPalette.Slate, TownPalette.Moss],
            Backdrop = BackdropKind.Quayside,
        },
        SceneryTheme.Downtown => new ThemeLook
        {
            Ground = ModelKit.Hex("#D6D3D8"),
            GroundAccent = ModelKit.Hex("#CBC8CF"),
            Road = ModelKit.Hex("#8F8A8A"),
            Pavement = ModelKit.Hex("#F1D5D3"),
            Curb = ModelKit.Hex("#DCC3C2"),
            Facades = [TownPalette.Lilac, TownPalette.PastelBlue, TownPalette.Cream, TownPalette.Mint],
            Roofs = [TownPalette.Slate, TownPalette.Plum],
            PavementWidth = 2.2f,
            Backdrop = BackdropKind.Skyline,
        },
        SceneryTheme.Suburb => new ThemeLook
        {
            Ground = ModelKit.Hex("#86CC6A"),
            GroundAccent = ModelKit.Hex("#9BD67B"),
            Road = ModelKit.Hex("#A39A92"),
            Pavement = ModelKit.Hex("#F4DCD6"),
            Curb = ModelKit.Hex("#E5CEC6"),
            Facades = [TownPalette.Cream, TownPalette.Lilac, TownPalette.Peach, TownPalette.Mint],
            Roofs = [TownPalette.Terracotta, TownPalette.Slate, TownPalette.Plum],
            Backdrop = BackdropKind.Gardens,
        },
        SceneryTheme.Fairground => new ThemeLook
        {
            Ground = ModelKit.Hex("#8FCB63"),
            GroundAccent = ModelKit.Hex("#B5D67A"),
            Road = ModelKit.Hex("#C9B79C"),
            Pavement = ModelKit.Hex("#F5DCD3"),
            Curb = ModelKit.Hex("#E8CFC3"),
            Facades = [TownPalette.Rose, TownPalette.Mint, TownPalette.Butter, TownPalette.Lilac],
            Roofs = [TownPalette.Plum, TownPalette.Terracotta],
            CentreLine = false,
            Backdrop = BackdropKind.Meadow,
        },
        _ => throw new ArgumentOutOfRangeException(nameof(theme), theme, "no look for this part of town"),
    };
}

/// <summary>What the builder scatters on the land behind a level's own props.</summary>
internal enum BackdropKind
{
    /// <summary>Clumps of round and pine trees.</summary>
    Woods,

    /// <summary>Rows of houses behind the shops.</summary>
    Rooftops,

    /// <summary>Sheds and stacks of crates.</summary>
    Quayside,

    /// <summary>Distant towers.</summary>
    Skyline,

    /// <summary>Trees and bushes between houses.</summary>
    Gardens,

    /// <summary>Trees and the odd tent.</summary>
    Meadow,
}
