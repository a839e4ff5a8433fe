using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Game.UI;

/// <summary>
/// Sizes its canvas for the window's shape so the portrait layouts (stacked from the top and the bottom)
/// never run into each other. A window narrower than the design matches its width: the whole design fits
/// and the extra room is lengthways. A wider window matches its height, except that its texts are not
/// shrunk to the height alone: there the scale is the larger of the height's and <see cref="WideBlend"/>
/// of the width-height blend, and the canvas is never shorter than <see cref="MinWideHeight"/> units; the
/// extra room is sideways (the game-over panel uses it for a second column).
/// </summary>
public sealed class DesignCanvasScaler : Component
{
    /// <summary>The least height, in canvas units, of a canvas in a window wider than the design.</summary>
    public const float MinWideHeight = 1440f;

    /// <summary>In a wide window, the fraction of the even width-height blend's scale kept at least.</summary>
    public const float WideBlend = 0.75f;

    /// <summary>Window pixels per canvas unit for a window of <paramref name="width"/> × <paramref name="height"/> and the design size.</summary>
    public static float ScaleFor(float width, float height, float designWidth, float designHeight)
    {
        if (!(width > 0f && height > 0f && designWidth > 0f && designHeight > 0f))
        {
            return 1f;
        }

        float byWidth = width / designWidth;
        float byHeight = height / designHeight;
        if (byWidth <= byHeight)
        {
            return byWidth;
        }

        float blend = MathF.Sqrt(byWidth * byHeight) * WideBlend;
        return MathF.Min(MathF.Max(byHeight, blend), height / MathF.Min(MinWideHeight, designHeight));
    }

    /// <summary>Sets the canvas's match for the window's shape now (also done every frame).</summary>
    public void Apply()
    {
        if (SceneObject.GetComponent<Canvas>() is not { } canvas)
        {
            return;
        }

        var screen = Host.Screen;
        var design = canvas.ReferenceResolution;
        if (!(screen.Width > 0 && screen.Height > 0 && design.X > 0f && design.Y > 0f))
        {
            return;
        }

        // The canvas blends the two ratios in log space: the match that gives the scale wanted.
        float logWidth = MathF.Log2(screen.Width / design.X);
        float logHeight = MathF.Log2(screen.Height / design.Y);
        float logScale = MathF.Log2(ScaleFor(screen.Width, screen.Height, design.X, design.Y));
        float span = logHeight - logWidth;
        canvas.MatchWidthOrHeight = MathF.Abs(span) < 1e-6f ? 0f : Math.Clamp((logScale - logWidth) / span, 0f, 1f);
    }

    protected override void OnEnabled() => Apply();

    protected override void OnUpdate() => Apply();
}
