using System.Collections;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Routines;

/// <summary>
/// A running resumable procedure hosted by a component. Yielding it from another routine waits until it
/// ends. It ends when its procedure returns, when it is stopped, or when its host component's object is
/// deactivated or destroyed.
/// </summary>
public sealed class Routine
{
    /// <summary>What starting a routine that could not run, or ended in its first step, gives back.</summary>
    internal static readonly Routine Finished = new(null);

    internal IEnumerator[] Frames = new IEnumerator[2];
    internal int Depth;
    internal WaitKind Kind;
    internal double WakeAt;
    internal IWait? Wait;
    internal Routine? Awaited;
    internal long YieldFrame;
    internal long YieldFixedStep;
    internal int Slot = -1;
    internal Routine? PreviousOfOwner;
    internal Routine? NextOfOwner;

    internal Routine(Component? owner) => Owner = owner;

    public Component? Owner { get; }

    public bool IsRunning { get; internal set; }

    internal void Push(IEnumerator frame)
    {
        if (Depth == Frames.Length)
        {
            Array.Resize(ref Frames, Depth * 2);
        }

        Frames[Depth++] = frame;
    }
}
