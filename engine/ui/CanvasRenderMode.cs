namespace Halvora.Engine.UI;

/// <summary>Where a root canvas draws: over the window, or on a plane in the 3-D scene.</summary>
public enum CanvasRenderMode
{
    /// <summary>Fills the window, drawn over the 3-D frame; gets the pointer.</summary>
    ScreenSpace = 0,

    /// <summary>A rectangle in the scene (its own size and pivot), drawn with the 3-D frame's camera; takes no pointer.</summary>
    WorldSpace = 1,
}
