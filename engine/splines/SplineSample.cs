using System.Numerics;

namespace Halvora.Engine.Splines;

/// <summary>
/// A point on a path in world space: where it is, the unit direction of travel, and the unit right and up
/// vectors across it (right is level with the path's up; up completes the frame).
/// </summary>
public readonly record struct SplineSample(Vector3 Position, Vector3 Tangent, Vector3 Right, Vector3 Up)
{
    /// <summary>The rotation of an object looking along the tangent with the frame's up.</summary>
    public Quaternion Rotation => Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, Tangent, Up));

    /// <summary>
    /// The point <paramref name="radius"/> away from the path, at <paramref name="angleDegrees"/> around the
    /// tangent: 0° is to the right, 90° above.
    /// </summary>
    public Vector3 Offset(float radius, float angleDegrees)
    {
        if (radius == 0f)
        {
            return Position;
        }

        float angle = angleDegrees * (MathF.PI / 180f);
        return Position + (((Right * MathF.Cos(angle)) + (Up * MathF.Sin(angle))) * radius);
    }
}
