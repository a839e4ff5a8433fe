using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Game.UI;

/// <summary>Builds the coin counter: a soft dark pill with the coin icon and the amount, pinned to its parent's top-right corner.</summary>
internal static class CoinCounterBuilder
{
    public static readonly Vector2 Size = new(320f, 116f);

    /// <summary>Slide anchors sit this far in from the parent's sides.</summary>
    private const float SlideInset = 40f;

    public static CurrencyElement Build(SceneObject parent, Vector2 offsetFromTopRight, out RectTransform coinIcon)
    {
        var top = new Vector2(1f, 1f);
        var root = PanelKit.Ui(parent, "Coin Counter", top, offsetFromTopRight, Size, top);

        // The container is what shakes and slides; the counter's own rectangle stays where the layout put it.
        var container = PanelKit.Ui(root, "Container", new Vector2(0.5f, 0.5f), Vector2.Zero, Size);
        Image pill = PanelKit.Image(container, "ui/panel", new Color(0.16f, 0.12f, 0.26f, 0.62f), sliced: true);
        pill.RaycastTarget = false;

        var coin = PanelKit.Ui(container, "Coin", new Vector2(0f, 0.5f), new Vector2(62f, 4f), new Vector2(104f, 104f));
        PanelKit.Image(coin, "coin", Color.White).RaycastTarget = false;
        coinIcon = (RectTransform)coin.Transform;

        var amount = PanelKit.Ui(container, "Amount", new Vector2(0f, 0.5f), new Vector2(128f, 0f), new Vector2(172f, 90f), new Vector2(0f, 0.5f));
        Text text = PanelKit.Text(amount, "0", 60, Color.White, TextAlignment.MiddleLeft);

        // Where a slide to either side settles: the same height, near the parent's left or right edge.
        var left = PanelKit.Ui(parent, "Coin Counter Left", new Vector2(0f, 1f), new Vector2(SlideInset + (Size.X / 2f), offsetFromTopRight.Y - (Size.Y / 2f)), Vector2.One);
        var right = PanelKit.Ui(parent, "Coin Counter Right", top, new Vector2(-SlideInset - (Size.X / 2f), offsetFromTopRight.Y - (Size.Y / 2f)), Vector2.One);

        CurrencyElement counter = root.AddComponent<CurrencyElement>();
        counter.CurrencyText = text;
        counter.CoinContainer = (RectTransform)container.Transform;
        counter.TweenLeftParent = left.Transform;
        counter.TweenRightParent = right.Transform;
        return counter;
    }
}
