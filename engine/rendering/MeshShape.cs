namespace Halvora.Engine.Rendering;

/// <summary>
/// The built-in low-poly shapes a <see cref="MeshRenderer"/> draws, each centred on its object's origin:
/// Cube 1 × 1 × 1; Sphere 1 across; Cylinder and Capsule 1 across and 2 tall along Y; Plane 10 × 10 on
/// X and Z facing +Y; Cone 1 across and 1 tall with its tip up. Scale the transform for other sizes.
/// </summary>
public enum MeshShape
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Cone,
}
