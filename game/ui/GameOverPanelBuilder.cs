using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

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

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>Builds the panel under <paramref name="parent"/> (stretched over it, inactive until opened).</summary>
    public static GameOverPanel Build(SceneObject parent, bool adsAvailable = false, IGameOverLeaderboard? leaderboard = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = PanelKit.Stretch(parent, GameContentTypes.GameOverPanel);
        root.SetActive(false);
        GameOverPanel panel = root.AddComponent<GameOverPanel>();
        panel.AdsAvailable = adsAvailable;

        // The level stays visible behind a soft wash; the wash also keeps the drag input off while the panel is up.
        PanelKit.Image(PanelKit.Stretch(root, "Backdrop"), null, new Color(0.16f, 0.12f, 0.28f, 0.5f));

        BuildTopArea(root, panel, out RectTransform coinIcon);
        BuildEndMessage(root, panel);
        BuildEmoji(root, panel);
        if (leaderboard is not null)
        {
            panel.SetLeaderboard(leaderboard);
            panel.IsLeaderboardActive = true;
        }

        panel.UiGroupWithNoAd = BuildPlainGroup(root);
        panel.UiGroupWithAd = BuildAdGroup(root, panel);
        BuildRejectButton(root, panel);
        BuildCoins(root, panel, coinIcon);
        return panel;
    }

    private static void BuildTopArea(SceneObject root, GameOverPanel panel, out RectTransform coinIcon)
    {
        var strip = PanelKit.Ui(root, "Top Area", new Vector2(0f, 1f), new Vector2(1f, 1f), GameOverPanel.TopAreaHiddenPosition, new Vector2(0f, 225f), new Vector2(0.5f, 1f));
        PanelKit.Image(strip, "ui/strip", Color.FromBytes(0xF4, 0xEE, 0xFF), sliced: true).RaycastTarget = false;
        panel.TopArea = (RectTransform)strip.Transform;

        CurrencyElement counter = CoinCounterBuilder.Build(strip, new Vector2(-36f, -60f), out coinIcon);
        panel.CurrencyElement = (RectTransform)counter.Transform;
    }

    private static void BuildEndMessage(SceneObject root, GameOverPanel panel)
    {
        // Under the strip at any window shape; the amount and buttons keep to the bottom, the emoji or leaderboard to the centre.
        var message = PanelKit.Ui(root, "End Message", Top, new Vector2(0f, -400f), new Vector2(1000f, 320f));
        Text text = PanelKit.Text(message, "LEVEL 1\nCOMPLETED!", 124, Color.White);
        text.OutlineColor = PanelKit.Ink;
        text.OutlineWidth = 7f;
        text.LineSpacing = 1.05f;
        panel.LevelCompleteMessage = text;
    }

    private static void BuildEmoji(SceneObject root, GameOverPanel panel)
    {
        var area = PanelKit.Ui(root, "Emoji Area", Centre, new Vector2(0f, 50f), new Vector2(560f, 560f));
        var rays = PanelKit.Ui(area, "Rays", Centre, Vector2.Zero, new Vector2(680f, 680f));
        PanelKit.Image(rays, "rays", new Color(1f, 0.93f, 0.62f, 0.9f)).RaycastTarget = false;
        var emoji = PanelKit.Ui(area, "Emoji", Centre, Vector2.Zero, new Vector2(330f, 330f));
        Image image = PanelKit.Image(emoji, "emoji/happy_hearts", Color.White);
        image.RaycastTarget = false;

        panel.EmojiArea = (RectTransform)area.Transform;
        panel.EmojiBackground = rays;
        panel.EmojiImage = image;
        panel.VictoryEmoji = PanelKit.Sprite("emoji/happy_hearts");
        panel.DefeatEmoji = PanelKit.Sprite("emoji/sad");
    }

    private static NonAdGroup BuildPlainGroup(SceneObject root)
    {
        var group = PanelKit.Stretch(root, "Plain Group");
        group.SetActive(false);
        RectTransform earned = EarnedAmount(group, new Vector2(0f, 560f), out Text earnedText);
        Button claim = ClaimButton(group, new Vector2(0f, 320f), out _);
        var label = PanelKit.Ui(claim.SceneObject, "Label", Centre, new Vector2(0f, 6f), new Vector2(560f, 160f));
        ButtonLabel(label, "CLAIM");
        return new NonAdGroup(earned, group, claim, earnedText);
    }

    private static AdGroup BuildAdGroup(SceneObject root, GameOverPanel panel)
    {
        var group = PanelKit.Stretch(root, "Ad Group");
        group.SetActive(false);

        var bar = PanelKit.Ui(group, "Multiplier Area", Bottom, new Vector2(0f, 710f), new Vector2(940f, 190f));
        PanelKit.Image(bar, "ui/panel", new Color(1f, 1f, 1f, 0.92f), sliced: true).RaycastTarget = false;
        const float segmentWidth = 168f;
        var fields = new List<MultiplierField>(Multipliers.Length);
        for (int i = 0; i < Multipliers.Length; i++)
        {
            float x = (i - ((Multipliers.Length - 1) / 2f)) * (segmentWidth + 8f);
            var segment = PanelKit.Ui(bar, "Segment x" + Multipliers[i], Centre, new Vector2(x, -22f), new Vector2(segmentWidth, 104f));
            PanelKit.Image(segment, "ui/panel", SegmentColor(Multipliers[i]), sliced: true).RaycastTarget = false;
            var segmentLabel = PanelKit.Ui(segment, "Label", Centre, new Vector2(0f, 2f), new Vector2(segmentWidth, 90f));
            Text text = PanelKit.Text(segmentLabel, "x" + Multipliers[i], 54, PanelKit.Ink);
            fields.Add(new MultiplierField((RectTransform)segment.Transform, text, Multipliers[i]));
        }

        panel.MultiplierFields = fields;
        float end = ((Multipliers.Length - 1) / 2f * (segmentWidth + 8f)) + (segmentWidth / 2f) - 16f;
        var start = PanelKit.Ui(bar, "Gauge Start", Centre, new Vector2(-end, 18f), Vector2.One);
        var finish = PanelKit.Ui(bar, "Gauge End", Centre, new Vector2(end, 18f), Vector2.One);
        var gauge = PanelKit.Ui(bar, "Gauge", Centre, new Vector2(-end, 18f), new Vector2(64f, 112f), new Vector2(0.5f, 0f));
        PanelKit.Image(gauge, "ui/gauge", Color.White).RaycastTarget = false;

        RectTransform earned = EarnedAmount(group, new Vector2(0f, 510f), out Text earnedText);
        Button claim = ClaimButton(group, new Vector2(0f, 300f), out _);
        var label = PanelKit.Ui(claim.SceneObject, "Label", Centre, new Vector2(-120f, 6f), new Vector2(300f, 160f));
        ButtonLabel(label, "CLAIM");
        var coin = PanelKit.Ui(claim.SceneObject, "Coin", Centre, new Vector2(70f, 8f), new Vector2(84f, 84f));
        PanelKit.Image(coin, "coin", Color.White).RaycastTarget = false;
        var amount = PanelKit.Ui(claim.SceneObject, "Amount", Centre, new Vector2(122f, 6f), new Vector2(200f, 160f), new Vector2(0f, 0.5f));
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
        var reject = PanelKit.Ui(root, "Reject Button", Bottom, new Vector2(0f, 120f), new Vector2(460f, 96f));
        Text text = PanelKit.Text(reject, "No, thanks", 46, new Color(1f, 1f, 1f, 0.9f), bold: false);
        text.RaycastTarget = true;
        text.OutlineColor = PanelKit.Ink;
        text.OutlineWidth = 3f;
        panel.RejectButton = reject.AddComponent<Button>();
        reject.SetActive(false);
    }

    private static void BuildCoins(SceneObject root, GameOverPanel panel, RectTransform target)
    {
        // Last in the panel, so the flying coins pass over everything else.
        var burst = PanelKit.Ui(root, "Moving Coins", Bottom, new Vector2(0f, 560f), new Vector2(10f, 10f));
        MovingCoinAnimator animator = burst.AddComponent<MovingCoinAnimator>();
        for (int i = 0; i < CoinCount; i++)
        {
            var coin = PanelKit.Ui(burst, "Coin " + (i + 1), Centre, Vector2.Zero, new Vector2(96f, 96f));
            PanelKit.Image(coin, "coin", Color.White).RaycastTarget = false;
            coin.SetActive(false);
            animator.Coins.Add(coin);
        }

        animator.TargetPosition = target;
        panel.MovingCoin = animator;
    }

    private static RectTransform EarnedAmount(SceneObject group, Vector2 position, out Text text)
    {
        // About as wide as the coin and a three-digit amount, so the pair sits centred.
        var area = PanelKit.Ui(group, "Earned Amount", Bottom, position, new Vector2(440f, 150f));
        var coin = PanelKit.Ui(area, "Coin", new Vector2(0f, 0.5f), new Vector2(70f, 4f), new Vector2(128f, 128f));
        PanelKit.Image(coin, "coin", Color.White).RaycastTarget = false;
        var amount = PanelKit.Ui(area, "Amount", new Vector2(0f, 0.5f), new Vector2(150f, 0f), new Vector2(400f, 140f), new Vector2(0f, 0.5f));
        text = PanelKit.Text(amount, "+0", 104, PanelKit.Gold, TextAlignment.MiddleLeft);
        text.OutlineColor = PanelKit.Ink;
        text.OutlineWidth = 6f;
        return (RectTransform)area.Transform;
    }

    private static Button ClaimButton(SceneObject group, Vector2 position, out Image face)
    {
        var button = PanelKit.Ui(group, "Claim Button", Bottom, position, new Vector2(640f, 196f));
        face = PanelKit.Image(button, "ui/button_green", Color.White, sliced: true);
        return button.AddComponent<Button>();
    }

    private static Text ButtonLabel(SceneObject label, string value)
    {
        Text text = PanelKit.Text(label, value, 76, Color.White);
        text.OutlineColor = Color.FromBytes(0x24, 0x6E, 0x2E);
        text.OutlineWidth = 5f;
        return text;
    }

    private static Color SegmentColor(int multiplier) => multiplier switch
    {
        >= 5 => PanelKit.Gold,
        3 => PanelKit.Mint,
        _ => PanelKit.Peach,
    };
}
