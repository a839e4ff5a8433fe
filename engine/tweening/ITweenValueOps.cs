namespace Halvora.Engine.Tweening;

/// <summary>The arithmetic a value tween needs, as static members so the frame loop calls them without dispatch.</summary>
internal interface ITweenValueOps<T>
    where T : struct
{
    static abstract T Lerp(T from, T to, float t);

    static abstract T Add(T value, T delta);

    static abstract T Subtract(T to, T from);

    static abstract T Snap(T value);

    /// <summary>The end value a tween heads for, given the captured start and the value the caller asked for.</summary>
    static abstract T ResolveEnd(T start, T requested, bool relative);
}
