namespace Halvora.Engine.Routines;

/// <summary>Resumes a routine at the end of this frame, after the late updates.</summary>
public sealed class WaitForEndOfFrame
{
    public static WaitForEndOfFrame Instance { get; } = new();
}
