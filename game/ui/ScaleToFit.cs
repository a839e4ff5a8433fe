using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Game.UI;

/// <summary>
/// Keeps a block authored at a fixed size (<see cref="BlockSize"/>) inside this element's rectangle: the
/// block is centred in it and scaled evenly to the largest size that fits, never above
/// <see cref="MaxScale"/>. The element's rectangle follows its anchors, so the block follows every resize.
/// </summary>
public sealed class ScaleToFit : Component
{
    /// <summary>The block kept inside; none leaves nothing to fit.</summary>
    public RectTransform? Block { get; set; }

    /// <summary>The block's own size, in its units.</summary>
    public Vector2 BlockSize { get; set; } = Vector2.One;

    /// <summary>The largest scale the block is drawn at.</summary>
    public float MaxScale { get; set; } = float.MaxValue;

    /// <summary>The scale the last fit gave.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Fits the block now (also done every frame before drawing).</summary>
    public void Fit()
    {
        if (Block is not { } block || !(BlockSize.X > 0f && BlockSize.Y > 0f))
        {
            return;
        }

        UiRect area = UiLayout.GetLocalRect(SceneObject);
        float scale = MathF.Min(MathF.Min(area.Width / BlockSize.X, area.Height / BlockSize.Y), MaxScale);
        Scale = MathF.Max(0f, scale);
        block.AnchorMin = new Vector2(0.5f, 0.5f);
        block.AnchorMax = new Vector2(0.5f, 0.5f);
        block.Pivot = new Vector2(0.5f, 0.5f);
        block.AnchoredPosition = Vector2.Zero;
        block.SizeDelta = BlockSize;
        block.LocalScale = new Vector3(Scale, Scale, 1f);
    }

    protected override void OnEnabled() => Fit();

    protected override void OnLateUpdate() => Fit();
}
