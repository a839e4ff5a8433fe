namespace Halvora.Engine.Routines;

/// <summary>Resumes a routine on the first frame the condition, tested once a frame, is false.</summary>
public sealed class WaitWhile(Func<bool> condition) : IWait
{
    public bool KeepWaiting => condition();
}
