namespace Halvora.Engine.Cameras;

/// <summary>The frame a virtual camera's follow offset and damping axes are in.</summary>
public enum CameraFollowSpace
{
    /// <summary>The target's own frame: the offset turns with the target.</summary>
    Target,

    /// <summary>The world's axes: the offset keeps its direction whatever the target's rotation.</summary>
    World,
}
