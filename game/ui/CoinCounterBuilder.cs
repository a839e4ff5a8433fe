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
        var root = ViewBuilder.Element(parent, "Coin Counter", top, offsetFromTopRight, Size, top);

        // The container is what shakes and slides; the counter's own rectangle stays where the layout put it.
        var container = ViewBuilder.Element(root, "Container", new Vector2(0.5f, 0.5f), Vector2.Zero, Size);
        Image pill = ViewBuilder.Image(container, "ui/panel", new Color(0.16f, 0.12f, 0.26f, 0.62f), sliced: true);
        pill.RaycastTarget = false;

        var coin = ViewBuilder.Element(container, "Coin", new Vector2(0f, 0.5f), new Vector2(62f, 4f), new Vector2(104f, 104f));
        ViewBuilder.Image(coin, "coin", Color.White).RaycastTarget = false;
        coinIcon = (RectTransform)coin.Transform;

        var amount = ViewBuilder.Element(container, "Amount", new Vector2(0f, 0.5f), new Vector2(128f, 0f), new Vector2(172f, 90f), new Vector2(0f, 0.5f));
        Text text = ViewBuilder.Text(amount, "0", 60, Color.White, TextAlignment.MiddleLeft);

        // Where a slide to either side settles: the same height, near the parent's left or right edge.
        var left = ViewBuilder.Element(parent, "Coin Counter Left", new Vector2(0f, 1f), new Vector2(SlideInset + (Size.X / 2f), offsetFromTopRight.Y - (Size.Y / 2f)), Vector2.One);
        var right = ViewBuilder.Element(parent, "Coin Counter Right", top, new Vector2(-SlideInset - (Size.X / 2f), offsetFromTopRight.Y - (Size.Y / 2f)), Vector2.One);

        CurrencyElement counter = root.AddComponent<CurrencyElement>();
        counter.CurrencyText = text;
        counter.CoinContainer = (RectTransform)container.Transform;
        counter.TweenLeftParent = left.Transform;
        counter.TweenRightParent = right.Transform;
        return counter;
    }
}
