using System.Numerics;

namespace Halvora.Engine.Animation;

/// <summary>Small rotation helpers shared by the animator and the solvers; allocation-free and NaN-safe.</summary>
internal static class PoseMath
{
    private const float Epsilon = 1e-6f;

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float fromLength = from.Length();
        float toLength = to.Length();
        if (fromLength < Epsilon || toLength < Epsilon || !float.IsFinite(fromLength + toLength))
        {
            return Quaternion.Identity;
        }

        Vector3 u = from / fromLength;
        Vector3 v = to / toLength;
        float dot = Vector3.Dot(u, v);
        if (dot >= 1f - 1e-7f)
        {
            return Quaternion.Identity;
        }

        if (dot <= -1f + 1e-6f)
        {
            // Opposite directions: half a turn about any axis at right angles to them.
            return Quaternion.CreateFromAxisAngle(AnyPerpendicular(u), MathF.PI);
        }

        Vector3 axis = Vector3.Cross(u, v);
        return Quaternion.Normalize(new Quaternion(axis, 1f + dot));
    }

    /// <summary>A unit vector at right angles to the unit vector <paramref name="u"/>.</summary>
    public static Vector3 AnyPerpendicular(Vector3 u)
    {
        Vector3 other = MathF.Abs(u.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(u, other));
    }

    /// <summary>The angle between two unit directions, in radians.</summary>
    public static float Angle(Vector3 u, Vector3 v) => MathF.Acos(Math.Clamp(Vector3.Dot(u, v), -1f, 1f));

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>A weight in 0 … 1; NaN counts as 0.</summary>
    public static float Weight(float value) => value > 0f ? (value < 1f ? value : 1f) : 0f;
}
