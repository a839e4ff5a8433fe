using System.Numerics;
using Halvora.Engine.Scene;

namespace Halvora.Engine.UI;

/// <summary>
/// The state of the pointer as the event system sees it, passed to every handler. One instance per
/// pointer lives as long as the event system and is updated in place each frame (copy the values to keep
/// them). Positions are window pixels, origin bottom left, y up.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; set; }

    public PointerButton Button { get; set; }

    public Vector2 Position { get; set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>What was under the pointer this frame.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>What was under the pointer when it went down.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The object the pointer is over (the hit object; enter and exit follow its ancestors too).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the pointer-down, if any.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object that will get the click if the release is over it.</summary>
    public SceneObject? PointerClick { get; set; }

    /// <summary>The object that takes the drag of this press, if any.</summary>
    public SceneObject? PointerDrag { get; set; }

    public bool Dragging { get; set; }

    public bool EligibleForClick { get; set; }

    /// <summary>Clicks in a row, each within <see cref="EventSystem.MultiClickSeconds"/> of the last.</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last click.</summary>
    public double ClickTime { get; set; } = double.NegativeInfinity;

    public bool IsPointerMoving => Delta != Vector2.Zero;

    internal SceneObject? PointerUpTarget { get; set; }
}
