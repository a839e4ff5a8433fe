/*
 * Supplies the arithmetic a value tween needs for each type it can animate. ValueTween takes one
 * of these structs as its TOps argument and calls the static methods on the type, so they hold no
 * state. ResolveEnd runs at capture and turns the requested value into an end; Lerp and, with
 * snapping on, Snap run on each render. Subtract and Add work out and apply the step between
 * incremental loops.
 */
using System.Numerics;

namespace Halvora.Engine.Tweening;

internal readonly struct FloatOps : ITweenValueOps<float>
{
    /// <summary>
    /// t isn't clamped, so an eased value outside 0..1 overshoots: 0 to 10 at 1.1 gives 11.
    /// </summary>
    public static float Lerp(float from, float to, float t) => from + ((to - from) * t);

    public static float Add(float value, float delta) => value + delta;

    public static float Subtract(float to, float from) => to - from;

    /// <summary>
    /// MathF.Round sends halves to the even neighbour: 2.5 becomes 2, 3.5 becomes 4.
    /// </summary>
    public static float Snap(float value) => MathF.Round(value);

    public static float ResolveEnd(float start, float requested, bool relative) => relative ? start + requested : requested;
}

/// <summary>
/// Lerp rounds halves away from zero: 0 to 5 at 0.5 is 2.5 and gives 3, 0 to -5 gives -3. Its
/// results are already whole, so Snap returns them as they are.
/// </summary>
internal readonly struct IntOps : ITweenValueOps<int>
{
    // Interpolated in double so large counters stay exact at the ends.
    public static int Lerp(int from, int to, float t) => (int)Math.Round(from + (((double)to - from) * t), MidpointRounding.AwayFromZero);

    public static int Add(int value, int delta) => value + delta;

    public static int Subtract(int to, int from) => to - from;

    public static int Snap(int value) => value;

    public static int ResolveEnd(int start, int requested, bool relative) => relative ? start + requested : requested;
}

internal readonly struct Vector2Ops : ITweenValueOps<Vector2>
{
    public static Vector2 Lerp(Vector2 from, Vector2 to, float t) => from + ((to - from) * t);

    public static Vector2 Add(Vector2 value, Vector2 delta) => value + delta;

    public static Vector2 Subtract(Vector2 to, Vector2 from) => to - from;

    public static Vector2 Snap(Vector2 value) => new(MathF.Round(value.X), MathF.Round(value.Y));

    public static Vector2 ResolveEnd(Vector2 start, Vector2 requested, bool relative) => relative ? start + requested : requested;
}

internal readonly struct Vector3Ops : ITweenValueOps<Vector3>
{
    public static Vector3 Lerp(Vector3 from, Vector3 to, float t) => from + ((to - from) * t);

    public static Vector3 Add(Vector3 value, Vector3 delta) => value + delta;

    public static Vector3 Subtract(Vector3 to, Vector3 from) => to - from;

    public static Vector3 Snap(Vector3 value) => new(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));

    public static Vector3 ResolveEnd(Vector3 start, Vector3 requested, bool relative) => relative ? start + requested : requested;
}

/// <summary>Rotations interpolate along the shortest arc; a relative end rotates the start by the requested rotation.</summary>
internal readonly struct QuaternionOps : ITweenValueOps<Quaternion>
{
    public static Quaternion Lerp(Quaternion from, Quaternion to, float t) => Quaternion.Slerp(from, to, t);

    /// <summary>
    /// Turns by value first, then by delta; swapping them gives another rotation. Normalising keeps
    /// rounding error from building up as incremental loops add delta after delta.
    /// </summary>
    public static Quaternion Add(Quaternion value, Quaternion delta) => Quaternion.Normalize(Quaternion.Concatenate(value, delta));

    /// <summary>
    /// Undoes from, then applies to, so Add(from, Subtract(to, from)) leads back to the rotation
    /// to.
    /// </summary>
    public static Quaternion Subtract(Quaternion to, Quaternion from) => Quaternion.Concatenate(Quaternion.Inverse(from), to);

    public static Quaternion Snap(Quaternion value) => value;

    public static Quaternion ResolveEnd(Quaternion start, Quaternion requested, bool relative) => relative ? Add(start, requested) : requested;
}

internal readonly struct ColorOps : ITweenValueOps<Color>
{
    public static Color Lerp(Color from, Color to, float t) => Color.LerpUnclamped(from, to, t);

    public static Color Add(Color value, Color delta) => new(value.R + delta.R, value.G + delta.G, value.B + delta.B, value.A + delta.A);

    public static Color Subtract(Color to, Color from) => new(to.R - from.R, to.G - from.G, to.B - from.B, to.A - from.A);

    public static Color Snap(Color value) => value;

    public static Color ResolveEnd(Color start, Color requested, bool relative) => relative ? Add(start, requested) : requested;
}

/// <summary>A colour tween that only moves alpha: the requested value carries the target alpha in A.</summary>
internal readonly struct AlphaOps : ITweenValueOps<Color>
{
    public static Color Lerp(Color from, Color to, float t) => Color.LerpUnclamped(from, to, t);

    public static Color Add(Color value, Color delta) => ColorOps.Add(value, delta);

    public static Color Subtract(Color to, Color from) => ColorOps.Subtract(to, from);

    public static Color Snap(Color value) => value;

    /// <summary>
    /// Keeps the start's red, green and blue and ignores the requested ones, so the two ends differ
    /// in alpha alone. A start alpha of 1 with a relative -0.25 ends at 0.75.
    /// </summary>
    public static Color ResolveEnd(Color start, Color requested, bool relative) =>
        start.WithAlpha(relative ? start.A + requested.A : requested.A);
}
