namespace Halvora.Engine.Routines;

/// <summary>Resumes a routine on the first frame the condition, tested once a frame, is true.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWait
{
    public bool KeepWaiting => !condition();
}
