namespace Halvora.Engine.Tweening;

/// <summary>How a rotation tween given in euler degrees gets from the start rotation to the end one.</summary>
public enum RotationMode
{
    /// <summary>Along the shortest arc between the two orientations (never more than half a turn).</summary>
    Shortest,

    /// <summary>Each euler angle moves on its own, so an end of (0, 0, 360) from zero makes a full turn.</summary>
    Euler,
}
