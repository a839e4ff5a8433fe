namespace Halvora.Engine.Tweening;

/// <summary>How a looping tween begins each loop after the first.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,

    /// <summary>Loops alternate forward and backward, so an even loop count ends where it began.</summary>
    Yoyo,

    /// <summary>Every loop starts where the previous one ended and moves by the same amount again.</summary>
    Incremental,
}
