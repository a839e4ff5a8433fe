using System.Numerics;
using Halvora.Engine.Scene;

namespace Halvora.Engine.UI;

/// <summary>The top-most graphic under a window point, or none (<see cref="IsValid"/> false).</summary>
public readonly record struct RaycastResult(Graphic? Graphic, Vector2 ScreenPosition)
{
    public SceneObject? SceneObject => Graphic?.SceneObject;

    public bool IsValid => Graphic is not null;
}
