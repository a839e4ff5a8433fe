using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Kiv.Sdk.Navigation;

namespace Halvora.Game.UI;

/// <summary>
/// Builds the game-over panel's whole hierarchy, both layouts included (the panel activates the one it
/// uses): the dimmed backdrop, the top strip with the coin counter, the end message, the emoji on its rays
/// (or the hosted leaderboard's slot), the earned amount, the claim button, the multiplier bar with its
/// gauge, the decline button and the flying coins. Positions are canvas units of the 1080 × 1920 design from the anchor named.
/// </summary>
public static class GameOverPanelBuilder
{
    public const int CoinCount = 10;

    /// <summary>The multiplier bar's factors, left to right.</summary>
    public static readonly int[] Multipliers = [2, 3, 5, 3, 2];

    /// <summary>How far the leaderboard's area keeps from the panel's top (under the end message) and bottom (above the earned amount).</summary>
    public const float LeaderboardTop = 575f;

    public const float LeaderboardBottom = 650f;

    /// <summary>In the ad layout the area ends above the multiplier bar.</summary>
    public const float LeaderboardBottomWithAd = 820f;

    public const float LeaderboardSideMargin = 60f;

    /// <summary>The block is authored in the units of a 540 × 960 window: twice that is its size in the design.</summary>
    public const float LeaderboardMaxScale = 2f;

    private static readonly Vector2 Centre = ViewBuilder.Center;
    private static readonly Vector2 Top = ViewBuilder.Top;
    private static readonly Vector2 Bottom = ViewBuilder.Bottom;

    /// <summary>Builds the panel under <paramref name="parent"/> (stretched over it, inactive until opened).</summary>
    public static GameOverPanel Build(SceneObject parent, bool adsAvailable = false, IGameOverLeaderboard? leaderboard = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = ViewBuilder.Stretch(parent, GameContentTypes.GameOverPanel);
        root.SetActive(false);
        GameOverPanel panel = root.AddComponent<GameOverPanel>();
        panel.AdsAvailable = adsAvailable;

        // The level stays visible behind a soft wash; the wash also keeps the drag input off while the panel is up.
        ViewBuilder.Image(ViewBuilder.Stretch(root, "Backdrop"), (Sprite?)null, UiPalette.Dim).RaycastTarget = true;

        BuildTopArea(root, panel, out RectTransform coinIcon);
        BuildEndMessage(root, panel);
        BuildEmoji(root, panel);
        if (leaderboard is not null)
        {
            BuildLeaderboardArea(root, panel, leaderboard, adsAvailable);
        }

        panel.UiGroupWithNoAd = BuildPlainGroup(root);
        panel.UiGroupWithAd = BuildAdGroup(root, panel);
        BuildRejectButton(root, panel);
        BuildCoins(root, panel, coinIcon);
        root.AddComponent<GameOverPanelLayout>().Panel = panel;
        return panel;
    }

    private static void BuildTopArea(SceneObject root, GameOverPanel panel, out RectTransform coinIcon)
    {
        var strip = ViewBuilder.Element(root, "Top Area", new Vector2(0f, 1f), new Vector2(1f, 1f), GameOverPanel.TopAreaHiddenPosition, new Vector2(0f, 225f), new Vector2(0.5f, 1f));
        ViewBuilder.Image(strip, "ui/strip", Color.FromBytes(0xF4, 0xEE, 0xFF), sliced: true).RaycastTarget = false;
        panel.TopArea = (RectTransform)strip.Transform;

        CurrencyElement counter = CoinCounterBuilder.Build(strip, new Vector2(-36f, -60f), out coinIcon);
        panel.CurrencyElement = (RectTransform)counter.Transform;
    }

    private static void BuildEndMessage(SceneObject root, GameOverPanel panel)
    {
        // Under the strip at any window shape; the amount and buttons keep to the bottom, the emoji or leaderboard to the centre.
        var message = ViewBuilder.Element(root, "End Message", Top, new Vector2(0f, GameOverPanelLayout.MessageY), new Vector2(1000f, 320f));
        Text text = ViewBuilder.Text(message, "LEVEL 1\nCOMPLETED!", 124, Color.White);
        text.OutlineColor = UiPalette.Ink;
        text.OutlineWidth = 7f;
        text.LineSpacing = 1.05f;
        panel.LevelCompleteMessage = text;
    }

    private static void BuildEmoji(SceneObject root, GameOverPanel panel)
    {
        var area = ViewBuilder.Element(root, "Emoji Area", Centre, new Vector2(0f, 50f), new Vector2(560f, 560f));
        var rays = ViewBuilder.Element(area, "Rays", Centre, Vector2.Zero, new Vector2(680f, 680f));
        ViewBuilder.Image(rays, "rays", new Color(1f, 0.93f, 0.62f, 0.9f)).RaycastTarget = false;
        var emoji = ViewBuilder.Element(area, "Emoji", Centre, Vector2.Zero, new Vector2(330f, 330f));
        Image image = ViewBuilder.Image(emoji, "emoji/happy_hearts", Color.White);
        image.RaycastTarget = false;

        panel.EmojiArea = (RectTransform)area.Transform;
        panel.EmojiBackground = rays;
        panel.EmojiImage = image;
        panel.VictoryEmoji = ViewBuilder.Sprite("emoji/happy_hearts");
        panel.DefeatEmoji = ViewBuilder.Sprite("emoji/sad");
    }

    // The block moves into an area between the end message and the earned amount (the multiplier bar in the
    // ad layout), or beside them in a wide window (GameOverPanelLayout places the area), and is scaled to
    // fit it, so it never runs under them at any window shape.
    private static void BuildLeaderboardArea(SceneObject root, GameOverPanel panel, IGameOverLeaderboard leaderboard, bool adsAvailable)
    {
        float bottom = adsAvailable ? LeaderboardBottomWithAd : LeaderboardBottom;
        var area = ViewBuilder.Element(
            root,
            "Leaderboard Area",
            Vector2.Zero,
            Vector2.One,
            new Vector2(0f, (bottom - LeaderboardTop) / 2f),
            new Vector2(-2f * LeaderboardSideMargin, -(bottom + LeaderboardTop)),
            Centre);
        leaderboard.SceneObject.SetParent(area, keepWorldPosition: false);
        ScaleToFit fit = area.AddComponent<ScaleToFit>();
        fit.Block = leaderboard.SceneObject.RectTransform;
        fit.BlockSize = leaderboard.SceneObject.RectTransform?.SizeDelta ?? Vector2.One;
        fit.MaxScale = LeaderboardMaxScale;
        fit.Fit();
        panel.SetLeaderboard(leaderboard, (RectTransform)area.Transform);
        panel.IsLeaderboardActive = true;
    }

    private static NonAdGroup BuildPlainGroup(SceneObject root)
    {
        var group = ViewBuilder.Stretch(root, "Plain Group");
        group.SetActive(false);
        RectTransform earned = EarnedAmount(group, new Vector2(0f, 560f), out Text earnedText);
        KivButton claim = ClaimButton(group, new Vector2(0f, 320f));
        var label = ViewBuilder.Element(claim.SceneObject, "Label", Centre, new Vector2(0f, 6f), new Vector2(560f, 160f));
        ButtonLabel(label, "CLAIM");
        return new NonAdGroup(earned, group, claim, earnedText);
    }

    private static AdGroup BuildAdGroup(SceneObject root, GameOverPanel panel)
    {
        var group = ViewBuilder.Stretch(root, "Ad Group");
        group.SetActive(false);

        var bar = ViewBuilder.Element(group, "Multiplier Area", Bottom, new Vector2(0f, 710f), new Vector2(940f, 190f));
        ViewBuilder.Image(bar, "ui/panel", new Color(1f, 1f, 1f, 0.92f), sliced: true).RaycastTarget = false;
        const float segmentWidth = 168f;
        var fields = new List<MultiplierField>(Multipliers.Length);
        for (int i = 0; i < Multipliers.Length; i++)
        {
            float x = (i - ((Multipliers.Length - 1) / 2f)) * (segmentWidth + 8f);
            var segment = ViewBuilder.Element(bar, "Segment x" + Multipliers[i], Centre, new Vector2(x, -22f), new Vector2(segmentWidth, 104f));
            ViewBuilder.Image(segment, "ui/panel", SegmentColor(Multipliers[i]), sliced: true).RaycastTarget = false;
            var segmentLabel = ViewBuilder.Element(segment, "Label", Centre, new Vector2(0f, 2f), new Vector2(segmentWidth, 90f));
            Text text = ViewBuilder.Text(segmentLabel, "x" + Multipliers[i], 54, UiPalette.Ink);
            fields.Add(new MultiplierField((RectTransform)segment.Transform, text, Multipliers[i]));
        }

        panel.MultiplierFields = fields;
        float end = ((Multipliers.Length - 1) / 2f * (segmentWidth + 8f)) + (segmentWidth / 2f) - 16f;
        var start = ViewBuilder.Element(bar, "Gauge Start", Centre, new Vector2(-end, 18f), Vector2.One);
        var finish = ViewBuilder.Element(bar, "Gauge End", Centre, new Vector2(end, 18f), Vector2.One);
        var gauge = ViewBuilder.Element(bar, "Gauge", Centre, new Vector2(-end, 18f), new Vector2(64f, 112f), new Vector2(0.5f, 0f));
        ViewBuilder.Image(gauge, "ui/gauge", Color.White).RaycastTarget = false;

        RectTransform earned = EarnedAmount(group, new Vector2(0f, 510f), out Text earnedText);
        KivButton claim = ClaimButton(group, new Vector2(0f, 300f));
        var label = ViewBuilder.Element(claim.SceneObject, "Label", Centre, new Vector2(-120f, 6f), new Vector2(300f, 160f));
        ButtonLabel(label, "CLAIM");
        var coin = ViewBuilder.Element(claim.SceneObject, "Coin", Centre, new Vector2(70f, 8f), new Vector2(84f, 84f));
        ViewBuilder.Image(coin, "coin", Color.White).RaycastTarget = false;
        var amount = ViewBuilder.Element(claim.SceneObject, "Amount", Centre, new Vector2(122f, 6f), new Vector2(200f, 160f), new Vector2(0f, 0.5f));
        Text amountText = ButtonLabel(amount, "0");
        amountText.Alignment = TextAlignment.MiddleLeft;
        panel.MultipliedAmountText = amountText;

        return new AdGroup(
            (RectTransform)bar.Transform,
            earned,
            group,
            earnedText,
            claim,
            (RectTransform)gauge.Transform,
            (RectTransform)start.Transform,
            (RectTransform)finish.Transform);
    }

    private static void BuildRejectButton(SceneObject root, GameOverPanel panel)
    {
        KivButton reject = ViewBuilder.TextButton(root, "Reject Button", "No, thanks", Bottom, new Vector2(0f, 72f), new Vector2(460f, 96f), 46, new Color(1f, 1f, 1f, 0.9f));
        Text text = reject.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!;
        text.OutlineColor = UiPalette.Ink;
        text.OutlineWidth = 3f;
        panel.RejectButton = reject;
        reject.SceneObject.SetActive(false);
    }

    private static void BuildCoins(SceneObject root, GameOverPanel panel, RectTransform target)
    {
        // Last in the panel, so the flying coins pass over everything else.
        var burst = ViewBuilder.Element(root, "Moving Coins", Bottom, new Vector2(0f, 560f), new Vector2(10f, 10f));
        MovingCoinAnimator animator = burst.AddComponent<MovingCoinAnimator>();
        for (int i = 0; i < CoinCount; i++)
        {
            var coin = ViewBuilder.Element(burst, "Coin " + (i + 1), Centre, Vector2.Zero, new Vector2(96f, 96f));
            ViewBuilder.Image(coin, "coin", Color.White).RaycastTarget = false;
            coin.SetActive(false);
            animator.Coins.Add(coin);
        }

        animator.TargetPosition = target;
        panel.MovingCoin = animator;
    }

    private static RectTransform EarnedAmount(SceneObject group, Vector2 position, out Text text)
    {
        // About as wide as the coin and a three-digit amount, so the pair sits centred.
        var area = ViewBuilder.Element(group, "Earned Amount", Bottom, position, new Vector2(440f, 150f));
        var coin = ViewBuilder.Element(area, "Coin", new Vector2(0f, 0.5f), new Vector2(70f, 4f), new Vector2(128f, 128f));
        ViewBuilder.Image(coin, "coin", Color.White).RaycastTarget = false;
        var amount = ViewBuilder.Element(area, "Amount", new Vector2(0f, 0.5f), new Vector2(150f, 0f), new Vector2(400f, 140f), new Vector2(0f, 0.5f));
        text = ViewBuilder.Text(amount, "+0", 104, UiPalette.Gold, TextAlignment.MiddleLeft);
        text.OutlineColor = UiPalette.Ink;
        text.OutlineWidth = 6f;
        return (RectTransform)area.Transform;
    }

    // The big green button, centred <paramref name="centre"/> above the bottom; it presses in when held.
    private static KivButton ClaimButton(SceneObject group, Vector2 centre)
    {
        var size = new Vector2(640f, 196f);
        return ViewBuilder.PressButton(group, "Claim Button", Bottom, centre - new Vector2(0f, size.Y / 2f), size, "ui/button_green", Color.White);
    }

    private static Text ButtonLabel(SceneObject label, string value)
    {
        Text text = ViewBuilder.Text(label, value, 76, Color.White);
        text.OutlineColor = UiPalette.OnButtonOutline;
        text.OutlineWidth = 5f;
        return text;
    }

    private static Color SegmentColor(int multiplier) => multiplier switch
    {
        >= 5 => UiPalette.Gold,
        3 => UiPalette.Mint,
        _ => UiPalette.Peach,
    };
}
