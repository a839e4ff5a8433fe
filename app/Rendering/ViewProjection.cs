using System.Numerics;

namespace Halvora.App.Rendering;

/// <summary>
/// The camera matrices in the scene's convention (right-handed, Y up, a camera looking along its -Z, as
/// the engine's transforms have it), with OpenGL's clip depth of -1 at the near plane and 1 at the far plane.
/// </summary>
internal static class ViewProjection
{
    /// <summary>World to view: the inverse of the camera's rigid placement (its scale is ignored).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        Matrix4x4 placement = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation));
        placement.Translation = position;
        Matrix4x4.Invert(placement, out Matrix4x4 view);
        return view;
    }

    /// <summary>A perspective projection looking along -Z; <paramref name="fieldOfViewDegrees"/> is vertical.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }
}
