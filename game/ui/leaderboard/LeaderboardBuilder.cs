using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Game.UI.Leaderboard;

/// <summary>
/// Builds the leaderboard block: a rounded card with the league badges in a row at the top, the league's
/// title under them and the five-row conveyor behind a mask. Units are those of a 540 × 960 window (a row
/// is 47 high); in a canvas of another design size, scale the block's root. The block is a
/// <see cref="LeaderboardTableElement"/> on its root, ready for <see cref="LeaderboardTableElement.Initialize"/>.
/// </summary>
public static class LeaderboardBuilder
{
    /// <summary>The block's size in its own units.</summary>
    public static readonly Vector2 BlockSize = new(440f, 450f);

    /// <summary>Rows in the conveyor.</summary>
    public const int RowCount = 5;

    public const float RowWidth = 376f;

    /// <summary>The country codes of the shipped flags ("row" is the player's own and not drawn for competitors).</summary>
    public static readonly string[] CountryCodes =
    [
        "at", "be", "br", "ca", "ch", "cz", "de", "dk", "es", "fi", "fr", "gb", "gr", "ie", "in", "it", "jp", "kr", "mx", "nl", "no", "pl", "pt", "se", "tr", "ua", "us",
    ];

    public static readonly Color Ink = UiPalette.Ink;
    public static readonly Color TitleColor = UiPalette.Title;
    public static readonly Color CompetitorRowColor = UiPalette.PaleLilac;
    public static readonly Color PlayerRowColor = UiPalette.Gold;

    private const float BadgeSize = 66f;
    private const float BadgeSpacing = 80f;
    private const float MaskHeight = LeaderboardCompetitorsFrame.ConveyorLength;

    // Tile colour and cup of each league in order; leagues past the fifth repeat the last look.
    private static readonly (Color Tile, string Cup, Color CupTint)[] LeagueLooks =
    [
        (Color.FromBytes(0xF6, 0xCF, 0xB2), "league/cup_bronze", Color.White),
        (Color.FromBytes(0xDD, 0xE4, 0xEE), "league/cup_silver", Color.White),
        (Color.FromBytes(0xFF, 0xE3, 0x8F), "league/cup_gold", Color.White),
        (Color.FromBytes(0xC9, 0xF0, 0xE8), "league/cup_silver", Color.FromBytes(0xC8, 0xFF, 0xF2)),
        (Color.FromBytes(0xCF, 0xDF, 0xFF), "league/cup_silver", Color.FromBytes(0xB4, 0xD2, 0xFF)),
    ];

    /// <summary>A competitor's row: pale lilac, ink type.</summary>
    public static LeaderboardRowStyle CompetitorStyle => new(CompetitorRowColor, Ink, UiPalette.SoftInk, 22, false, 0f, Color.Clear);

    /// <summary>The player's row: gold, larger bold white type with a warm outline.</summary>
    public static LeaderboardRowStyle PlayerStyle => new(PlayerRowColor, Color.White, Color.White, 26, true, 2.5f, UiPalette.DeepGold);

    /// <summary>
    /// Builds the block under <paramref name="parent"/>, centred on it, with <paramref name="leagues"/> (the
    /// default table when none) and sprites found by <paramref name="sprites"/> (the game's atlas when none).
    /// </summary>
    public static LeaderboardTableElement Build(SceneObject parent, IReadOnlyList<LeagueData>? leagues = null, Func<string, Sprite?>? sprites = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Func<string, Sprite?> find = sprites ?? ViewBuilder.Sprite;
        SceneObject root = ViewBuilder.Element(parent, "Leaderboard", new(0.5f, 0.5f), Vector2.Zero, BlockSize);

        ViewBuilder.Image(root, find("ui/panel"), Color.White, sliced: true);

        var table = root.AddComponent<LeaderboardTableElement>();
        table.SetLeagueData(leagues ?? LeagueTable.Default);
        table.LeagueIndicatorElements = BuildBadges(root, table.LeagueData.Count, find);

        table.LeagueIndicatorText = ViewBuilder.Text(ViewBuilder.Element(root, "League Title", new(0.5f, 1f), new(0f, -104f), new(420f, 44f)), string.Empty, 30, TitleColor);

        table.CompetitorsFrame = BuildConveyor(root, find);
        return table;
    }

    /// <summary>The flags of the shipped codes that <paramref name="sprites"/> finds, the "row" flag as the player's and the default.</summary>
    public static CountryFlagsContainer BuildFlags(Func<string, Sprite?>? sprites = null)
    {
        Func<string, Sprite?> find = sprites ?? ViewBuilder.Sprite;
        var container = new CountryFlagsContainer { DefaultFlag = find("flags/" + LeaderboardDatabase.PlayerCountryCode) };
        var flags = new CountryFlagsDictionary();
        foreach (string code in CountryCodes)
        {
            if (find("flags/" + code) is { } flag)
            {
                flags[code] = flag;
            }
        }

        container.Flags = flags;
        return container;
    }

    private static LeaderboardLeagueIndicatorElement[] BuildBadges(SceneObject root, int count, Func<string, Sprite?> find)
    {
        SceneObject row = ViewBuilder.Element(root, "League Badges", new(0.5f, 1f), new(0f, -52f), new(BlockSize.X, BadgeSize + 20f));
        var badges = new LeaderboardLeagueIndicatorElement[count];
        Sprite? tile = find("ui/panel");
        Sprite? lockedCup = find("league/cup_silver");
        for (int i = 0; i < count; i++)
        {
            var look = LeagueLooks[Math.Min(i, LeagueLooks.Length - 1)];
            float x = (i - ((count - 1) * 0.5f)) * BadgeSpacing;
            SceneObject badge = ViewBuilder.Element(row, "Badge " + i, new(0.5f, 0.5f), new(x, 0f), new(BadgeSize, BadgeSize));

            Image frame = ViewBuilder.Image(ViewBuilder.Element(badge, "Outer Frame", ViewBuilder.Center, Vector2.Zero, new(BadgeSize + 14f, BadgeSize + 14f)), tile, PlayerRowColor, sliced: true);
            Image background = ViewBuilder.Image(ViewBuilder.Element(badge, "Background", ViewBuilder.Center, Vector2.Zero, new(BadgeSize, BadgeSize)), tile, look.Tile, sliced: true);
            Image enabled = ViewBuilder.Image(ViewBuilder.Element(badge, "Cup", ViewBuilder.Center, new(0f, 2f), new(BadgeSize - 14f, BadgeSize - 14f)), find(look.Cup), look.CupTint);
            Image disabled = ViewBuilder.Image(ViewBuilder.Element(badge, "Locked Cup", ViewBuilder.Center, new(0f, 2f), new(BadgeSize - 18f, BadgeSize - 18f)), lockedCup, new Color(0.45f, 0.47f, 0.52f, 0.55f));

            var indicator = badge.AddComponent<LeaderboardLeagueIndicatorElement>();
            indicator.Background = background;
            indicator.OuterFrame = frame;
            indicator.EnabledCupImage = enabled;
            indicator.DisabledCupImage = disabled;
            indicator.SetState(LeagueIndicatorState.Locked);
            badges[i] = indicator;
        }

        return badges;
    }

    private static LeaderboardCompetitorsFrame BuildConveyor(SceneObject root, Func<string, Sprite?> find)
    {
        SceneObject window = ViewBuilder.Element(root, "Rows", new(0.5f, 0f), new(0f, 18f + (MaskHeight * 0.5f)), new(BlockSize.X - 8f, MaskHeight));
        window.AddComponent<RectMask>();
        var frame = window.AddComponent<LeaderboardCompetitorsFrame>();
        frame.Database = new LeaderboardDatabase(BuildFlags(find));

        Sprite? panel = find("ui/panel");
        Sprite? ring = find("leaderboard/row_frame");
        Sprite? goldRing = find("leaderboard/row_frame_first");
        var rows = new LeaderboardCompetitorElement[RowCount];
        for (int i = 0; i < RowCount; i++)
        {
            float y = (((RowCount - 1) * 0.5f) - i) * LeaderboardCompetitorsFrame.OneUnitMovementAmount;
            SceneObject row = ViewBuilder.Element(window, "Row " + i, new(0.5f, 0.5f), new(0f, y), new(RowWidth, LeaderboardCompetitorsFrame.CompetitorElementHeight));
            CanvasGroup content = row.AddComponent<CanvasGroup>();

            // The ring's sprite comes with the row's place (gold for the first); it shows on the player's row only.
            Image outer = ViewBuilder.Image(ViewBuilder.Element(row, "Outer Frame", ViewBuilder.Center, Vector2.Zero, new(RowWidth + 14f, LeaderboardCompetitorsFrame.CompetitorElementHeight + 14f)), (Sprite?)null, Color.White);
            outer.Type = ImageType.Sliced;
            outer.Enabled = false;

            Image background = ViewBuilder.Image(ViewBuilder.Element(row, "Background", ViewBuilder.Center, Vector2.Zero, new(RowWidth, LeaderboardCompetitorsFrame.CompetitorElementHeight)), panel, CompetitorRowColor, sliced: true);
            Text place = ViewBuilder.Text(ViewBuilder.Element(row, "Place", ViewBuilder.Left, new(14f, 0f), new(78f, 40f), ViewBuilder.Left), string.Empty, CompetitorStyle.FontSize, Ink, TextAlignment.MiddleLeft, bold: false);
            Image flag = ViewBuilder.Image(ViewBuilder.Element(row, "Flag", ViewBuilder.Left, new(96f, 0f), new(48f, 32f), ViewBuilder.Left), (Sprite?)null, Color.White);
            Text name = ViewBuilder.Text(ViewBuilder.Element(row, "Name", ViewBuilder.Left, new(160f, 0f), new(RowWidth - 176f, 40f), ViewBuilder.Left), string.Empty, CompetitorStyle.FontSize, Ink, TextAlignment.MiddleLeft, bold: false);

            // Added once the row is in place: it keeps that position as the one it returns to.
            var element = row.AddComponent<LeaderboardCompetitorElement>();
            element.Content = content;
            element.Background = background;
            element.OuterFrame = outer;
            element.CountryFlag = flag;
            element.PlayerNameText = name;
            element.PlayerPositionText = place;
            element.OuterFrameForFirstPosition = goldRing;
            element.OuterFrameForNonFirstPosition = ring;
            element.CompetitorStyle = CompetitorStyle;
            element.PlayerStyle = PlayerStyle;
            element.SetIsPlayer(false);
            rows[i] = element;
        }

        frame.CompetitorElements = rows;
        return frame;
    }
}
