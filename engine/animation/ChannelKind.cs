namespace Halvora.Engine.Animation;

/// <summary>What a clip channel animates on its bone.</summary>
public enum ChannelKind
{
    /// <summary>The bone's local rotation.</summary>
    Rotation,

    /// <summary>The bone's local position.</summary>
    Position,
}
