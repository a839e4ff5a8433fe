namespace Halvora.Engine.Routines;

/// <summary>
/// A wait object a routine can yield: the runner polls <see cref="KeepWaiting"/> once a frame, after the
/// updates, and resumes the routine on the first frame it reads false.
/// </summary>
public interface IWait
{
    bool KeepWaiting { get; }
}
