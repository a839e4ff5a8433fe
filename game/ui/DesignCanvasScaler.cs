using Halvora.Engine.UI;
using Halvora.Engine.Scene;

namespace Halvora.Game.UI;

/// <summary>
/// Keeps the whole design rectangle of its canvas on screen at any window shape: the canvas matches the
/// window's height when the window is wider than the design, its width when it is narrower. A blend of the
/// two would make a square or landscape canvas shorter than the design, and the portrait layouts (stacked
/// from the top and the bottom) would run into each other; this way the extra room is only ever sideways
/// in a wide window and lengthways in a narrow one.
/// </summary>
public sealed class DesignCanvasScaler : Component
{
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

        bool wider = screen.Width * design.Y > screen.Height * design.X;
        canvas.MatchWidthOrHeight = wider ? 1f : 0f;
    }

    protected override void OnEnabled() => Apply();

    protected override void OnUpdate() => Apply();
}
