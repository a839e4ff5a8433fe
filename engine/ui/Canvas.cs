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
/// <para>
/// A root canvas in <see cref="CanvasRenderMode.WorldSpace"/> is a rectangle in the 3-D scene instead: its
/// rectangle's size (<see cref="RectTransform.SizeDelta"/>) in canvas units, placed by its pivot at its
/// object's position — or at <see cref="FollowTarget"/>'s position plus <see cref="FollowOffset"/> — turned
/// as its object is, or square to the camera with <see cref="FaceCamera"/>, and sized by
/// <see cref="WorldUnitSize"/> times its object's local scale. It is read from its +z side, the side an
/// object's forward (−z) points away from, as the camera looks. World canvases draw after the 3-D frame
/// and before the screen canvases, the farthest first; they take no pointer.
/// </para>
/// </summary>
public sealed class Canvas : Component
{
    private float _matchWidthOrHeight = 0.5f;
    private float _worldUnitSize = 0.01f;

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

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpace;

    /// <summary>For a world canvas: scene units per canvas unit (0.01 by default: a 100-unit-wide bar is 1 m). Not positive or not a number keeps the old value.</summary>
    public float WorldUnitSize
    {
        get => _worldUnitSize;
        set => _worldUnitSize = value > 0f && float.IsFinite(value) ? value : _worldUnitSize;
    }

    /// <summary>For a world canvas: an object whose position it keeps (plus <see cref="FollowOffset"/>), read when drawn; none uses its own position.</summary>
    public Transform? FollowTarget { get; set; }

    /// <summary>For a world canvas with a <see cref="FollowTarget"/>: added to the target's position, in scene units along the scene's axes.</summary>
    public Vector3 FollowOffset { get; set; }

    /// <summary>For a world canvas: turn it as the camera is turned, so it is always seen square on and upright.</summary>
    public bool FaceCamera { get; set; }

    /// <summary>A root canvas that draws in the scene.</summary>
    public bool IsWorldSpace => RenderMode == CanvasRenderMode.WorldSpace && IsRootCanvas;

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

    /// <summary>Window pixels per canvas unit, from the window size now (a nested canvas uses its root's; a world canvas has 1).</summary>
    public float ScaleFactor
    {
        get
        {
            Canvas root = RootCanvas;
            if (root.IsWorldSpace)
            {
                return 1f;
            }

            var screen = Host.Screen;
            return ComputeScaleFactor(new Vector2(screen.Width, screen.Height), root.ReferenceResolution, root._matchWidthOrHeight);
        }
    }

    /// <summary>The window's size in this canvas's units (what a stretched child of a root canvas spans); a world canvas's own size.</summary>
    public Vector2 Size
    {
        get
        {
            if (IsWorldSpace)
            {
                return WorldRect.Size;
            }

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

    /// <summary>
    /// For a world canvas: the map of canvas-plane points (canvas units from its pivot, z = 0) to the scene,
    /// as drawn by a camera turned by <paramref name="cameraRotation"/>.
    /// </summary>
    public Matrix4x4 GetWorldMatrix(Quaternion cameraRotation)
    {
        Vector3 position = FollowTarget is { SceneObject.IsDestroyed: false } target ? target.Position + FollowOffset : Transform.Position;
        Quaternion rotation = FaceCamera ? Quaternion.Normalize(cameraRotation) : Transform.Rotation;
        Vector3 scale = Transform.LocalScale * _worldUnitSize;
        return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
    }

    /// <summary>For a world canvas: where a point of its plane (canvas units from its pivot) is in the scene.</summary>
    public Vector3 CanvasToWorld(Vector2 canvasPoint, Quaternion cameraRotation) =>
        Vector3.Transform(new Vector3(canvasPoint, 0f), GetWorldMatrix(cameraRotation));

    // A world canvas's rectangle around its pivot, in its units.
    private UiRect WorldRect
    {
        get
        {
            Vector2 size = Transform is RectTransform rt ? rt.SizeDelta : new Vector2(100f, 100f);
            Vector2 pivot = Transform is RectTransform r ? r.Pivot : new Vector2(0.5f, 0.5f);
            return new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    internal void GetRootSpace(out UiSpace space, out UiRect rect)
    {
        if (IsWorldSpace)
        {
            space = UiSpace.Identity;
            rect = WorldRect;
            return;
        }

        var screen = Host.Screen;
        float scale = ScaleFactor;
        space = new UiSpace(new Vector2(scale, scale), Vector2.Zero);
        rect = new UiRect(0f, 0f, screen.Width / scale, screen.Height / scale);
    }

    protected override void OnEnabled() => UiSystem.Of(Host).AddCanvas(this);

    protected override void OnDisabled() => UiSystem.Of(Host).RemoveCanvas(this);
}
