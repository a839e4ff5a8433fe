using System.Numerics;
using Halvora.Engine.Scene;

namespace Halvora.Engine.UI;

/// <summary>
/// A layer of UI. A root canvas (no canvas above it) fills the window; its units are scaled so that the
/// <see cref="ReferenceResolution"/> maps onto the window, matching its width, its height or a blend of the
/// two (<see cref="MatchWidthOrHeight"/>: 0 width, 1 height, in log space). Canvases draw in ascending
/// <see cref="SortingOrder"/> (the later, the more in front, and the first to receive the pointer); equal
/// orders keep hierarchy order. A nested canvas is part of its parent's drawing unless it
/// <see cref="OverrideSorting"/>, then it is a layer of its own with its own order; disabling a nested
/// canvas hides what is under it.
/// </summary>
public sealed class Canvas : Component
{
    private float _matchWidthOrHeight = 0.5f;

    public int SortingOrder { get; set; }

    /// <summary>For a nested canvas: draw as a layer of its own at <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>The design size in canvas units; a size that is not positive turns the scaling off (1 unit = 1 pixel).</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>0 scales by width, 1 by height; between, a blend. Clamped to 0..1.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => _matchWidthOrHeight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0.5f;
    }

    /// <summary>Whether no canvas lies above this one in the hierarchy.</summary>
    public bool IsRootCanvas => SceneObject.Parent?.GetComponentInParent<Canvas>() is null;

    /// <summary>The root canvas this one belongs to (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (SceneObject? current = SceneObject.Parent; current is not null; current = current.Parent)
            {
                if (current.GetComponent<Canvas>() is { } above)
                {
                    root = above;
                }
            }

            return root;
        }
    }

    /// <summary>Window pixels per canvas unit, from the window size now (a nested canvas uses its root's).</summary>
    public float ScaleFactor
    {
        get
        {
            Canvas root = RootCanvas;
            var screen = Host.Screen;
            return ComputeScaleFactor(new Vector2(screen.Width, screen.Height), root.ReferenceResolution, root._matchWidthOrHeight);
        }
    }

    /// <summary>The window's size in this canvas's units (what a stretched child of a root canvas spans).</summary>
    public Vector2 Size
    {
        get
        {
            var screen = Host.Screen;
            return new Vector2(screen.Width, screen.Height) / ScaleFactor;
        }
    }

    /// <summary>The canvas scaler's rule: the log-space blend of the width and height ratios.</summary>
    public static float ComputeScaleFactor(Vector2 screenSize, Vector2 referenceResolution, float matchWidthOrHeight)
    {
        if (!(screenSize.X > 0f && screenSize.Y > 0f && referenceResolution.X > 0f && referenceResolution.Y > 0f) ||
            !float.IsFinite(referenceResolution.X) || !float.IsFinite(referenceResolution.Y))
        {
            return 1f;
        }

        float logWidth = MathF.Log2(screenSize.X / referenceResolution.X);
        float logHeight = MathF.Log2(screenSize.Y / referenceResolution.Y);
        float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * match));
    }

    internal void GetRootSpace(out UiSpace space, out UiRect rect)
    {
        var screen = Host.Screen;
        float scale = ScaleFactor;
        space = new UiSpace(new Vector2(scale, scale), Vector2.Zero);
        rect = new UiRect(0f, 0f, screen.Width / scale, screen.Height / scale);
    }

    protected override void OnEnabled() => UiSystem.Of(Host).AddCanvas(this);

    protected override void OnDisabled() => UiSystem.Of(Host).RemoveCanvas(this);
}
