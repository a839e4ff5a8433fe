using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Game.UI.Leaderboard;

/// <summary>
/// One league's badge above the table: a tile in the league's colour with its cup. A passed league shows
/// its cup, the current one its cup inside a highlighted frame and a little larger, a locked one a greyed
/// tile with a dim cup.
/// </summary>
public sealed class LeaderboardLeagueIndicatorElement : Component
{
    /// <summary>Size of a badge other than the current one, as a fraction of the current one's.</summary>
    public const float OtherLeagueScale = 0.82f;

    private Color? _backgroundColor;

    /// <summary>The tile in the league's colour (as authored) behind the cup.</summary>
    public Image? Background { get; set; }

    /// <summary>The frame around the current league's tile.</summary>
    public Image? OuterFrame { get; set; }

    /// <summary>The cup shown while the league is locked.</summary>
    public Image? DisabledCupImage { get; set; }

    /// <summary>The cup shown once the league is reached.</summary>
    public Image? EnabledCupImage { get; set; }

    /// <summary>The tile's colour while locked.</summary>
    public Color LockedColor { get; set; } = Color.FromBytes(0xC9, 0xCC, 0xD4);

    public LeagueIndicatorState State { get; private set; } = LeagueIndicatorState.Locked;

    public void SetState(LeagueIndicatorState state)
    {
        State = state;
        bool reached = state != LeagueIndicatorState.Locked;
        if (Background is { } background)
        {
            _backgroundColor ??= background.Color;
            background.Color = reached ? _backgroundColor.Value : LockedColor;
        }

        SetShown(OuterFrame, state == LeagueIndicatorState.Current);
        SetShown(EnabledCupImage, reached);
        SetShown(DisabledCupImage, !reached);
        Transform.LocalScale = state == LeagueIndicatorState.Current ? Vector3.One : new Vector3(OtherLeagueScale, OtherLeagueScale, 1f);
    }

    private static void SetShown(Image? image, bool shown)
    {
        if (image is not null && !image.IsDestroyed)
        {
            image.Enabled = shown;
        }
    }
}
