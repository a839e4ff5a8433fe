using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Game.UI;

/// <summary>
/// Lays the game-over panel out for the window's shape, every frame. In a portrait canvas everything is
/// stacked in one column: the end message under the strip, the leaderboard (or the emoji) in the middle,
/// the amount and the buttons at the bottom. A canvas at least <see cref="TwoColumnMinWidth"/> wide (a
/// square or landscape window) has room beside rather than between: the message, amount and buttons keep
/// their heights in the left half and the leaderboard or emoji take the right half from the strip down, so
/// the leaderboard keeps its full size instead of being squeezed into the gap of the stack.
/// </summary>
public sealed class GameOverPanelLayout : Component
{
    /// <summary>The canvas width (in design units) from which the panel is laid out in two columns.</summary>
    public const float TwoColumnMinWidth = 1800f;

    /// <summary>The end message's centre below the top: under the strip; in two columns of the full design height, lower (beside the leaderboard's middle).</summary>
    public const float MessageY = -400f;

    public const float TwoColumnMessageY = -560f;

    private const float DesignHeight = 1920f;
    private const float ShortestHeight = DesignCanvasScaler.MinWideHeight;

    /// <summary>In two columns the leaderboard's area keeps this far from the panel's top (under the strip) and bottom.</summary>
    public const float TwoColumnLeaderboardTop = 285f;

    public const float TwoColumnLeaderboardBottom = 120f;

    /// <summary>In two columns, how far each column's centre keeps from the panel's centre at most (in a very wide window the pair stays together).</summary>
    public const float MaxColumnOffset = 560f;

    /// <summary>The panel laid out; the builder sets it.</summary>
    public GameOverPanel? Panel { get; set; }

    /// <summary>Whether the last layout used two columns.</summary>
    public bool IsTwoColumn { get; private set; }

    /// <summary>Lays the panel out for its size now (also done every frame).</summary>
    public void Apply()
    {
        if (Panel is not { } panel)
        {
            return;
        }

        UiRect area = UiLayout.GetLocalRect(SceneObject);
        bool twoColumns = area.Width >= TwoColumnMinWidth && area.Width > area.Height * 0.9f;
        IsTwoColumn = twoColumns;
        float offset = twoColumns ? MathF.Min(area.Width / 4f, MaxColumnOffset) / area.Width : 0f;
        float side = 0.5f - offset;

        if (panel.LevelCompleteMessage?.SceneObject.RectTransform is { } message)
        {
            SetAnchorX(message, side);
            // A shorter canvas keeps the message under the strip, clear of the multiplier bar rising from the bottom.
            float lower = Math.Clamp((area.Height - ShortestHeight) / (DesignHeight - ShortestHeight), 0f, 1f);
            float y = twoColumns ? MessageY + ((TwoColumnMessageY - MessageY) * lower) : MessageY;
            message.AnchoredPosition = new Vector2(message.AnchoredPosition.X, y);
        }

        if (panel.UiGroupWithNoAd is { } plain)
        {
            SetAnchorX(plain.EarnedAmountArea, side);
            SetAnchorX(plain.ClaimButton.Transform as RectTransform, side);
        }

        if (panel.UiGroupWithAd is { } ad)
        {
            SetAnchorX(ad.MultiplierArea, side);
            SetAnchorX(ad.EarnedAmountArea, side);
            SetAnchorX(ad.ClaimButton.Transform as RectTransform, side);
        }

        SetAnchorX(panel.RejectButton?.Transform as RectTransform, side);
        SetAnchorX(panel.MovingCoin?.Transform as RectTransform, side);
        SetAnchorX(panel.EmojiArea, 0.5f + offset);

        if (panel.LeaderboardArea is { } board)
        {
            PlaceLeaderboardArea(board, twoColumns, 0.5f + (2f * offset), panel.AdsAvailable);
            board.SceneObject.GetComponent<ScaleToFit>()?.Fit();
        }
    }

    protected override void OnEnabled() => Apply();

    protected override void OnLateUpdate() => Apply();

    // One column: between the end message and the amount (the multiplier bar with ads). Two: the right column
    // (from the centre to <paramref name="right"/>, a fraction of the width) under the strip.
    private static void PlaceLeaderboardArea(RectTransform board, bool twoColumns, float right, bool adsAvailable)
    {
        float top = twoColumns ? TwoColumnLeaderboardTop : GameOverPanelBuilder.LeaderboardTop;
        float bottom = twoColumns ? TwoColumnLeaderboardBottom : adsAvailable ? GameOverPanelBuilder.LeaderboardBottomWithAd : GameOverPanelBuilder.LeaderboardBottom;
        float margin = GameOverPanelBuilder.LeaderboardSideMargin;
        board.AnchorMin = new Vector2(twoColumns ? 0.5f : 0f, 0f);
        board.AnchorMax = new Vector2(twoColumns ? right : 1f, 1f);
        board.Pivot = ViewBuilder.Center;
        board.AnchoredPosition = new Vector2(0f, (bottom - top) / 2f);
        board.SizeDelta = new Vector2(-2f * margin, -(bottom + top));
    }

    private static void SetAnchorX(RectTransform? rect, float x)
    {
        if (rect is null)
        {
            return;
        }

        rect.AnchorMin = new Vector2(x, rect.AnchorMin.Y);
        rect.AnchorMax = new Vector2(x, rect.AnchorMax.Y);
    }
}
