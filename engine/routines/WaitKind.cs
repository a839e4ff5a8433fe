/*
 * Names what a routine waits for, which decides the pass that resumes it.
 */
namespace Halvora.Engine.Routines;

internal enum WaitKind
{
    /// <summary>Being advanced, not waiting.</summary>
    Running,
    NextFrame,
    ScaledTime,
    RealTime,
    Custom,
    Routine,
    EndOfFrame,
    FixedStep,
}
