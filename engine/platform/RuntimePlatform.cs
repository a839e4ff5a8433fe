namespace Halvora.Engine.Platform;

/// <summary>The kind of device the game runs on; platform-specific branches of the game test it.</summary>
public enum RuntimePlatform
{
    Desktop,
    Android,
    IPhone,
}
