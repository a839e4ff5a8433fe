/*
 * Hangs one new child object under the given parent per call, poses it in that parent's local
 * frame and returns the attached component so the caller can adjust it further.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Particles;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;

namespace Halvora.Game.Level.Scenery;

/// <summary>Creates the scenery's scene objects: mesh renderers (static unless they move) and looping effects.</summary>
internal static class SceneParts
{
    /// <summary>
    /// Pass isStatic as false for a part that will move, since static renderers are merged into
    /// batches. A null material is kept as null, which SceneryStats counts as lit.
    /// </summary>
    public static MeshRenderer Mesh(SceneObject parent, Mesh mesh, Vector3 localPosition, Quaternion localRotation, Vector3 localScale, Color tint, Material? material = null, bool isStatic = true)
    {
        var part = new SceneObject(parent.Host, mesh.Name, parent);
        part.Transform.LocalPosition = localPosition;
        part.Transform.LocalRotation = localRotation;
        part.Transform.LocalScale = localScale;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Color = tint;
        renderer.Material = material;
        renderer.IsStatic = isStatic;
        return renderer;
    }

    /// <summary>
    /// Suits meshes already laid out in the parent's frame, such as the ground and roads; the
    /// result is static through the default.
    /// </summary>
    public static MeshRenderer Mesh(SceneObject parent, Mesh mesh, Material? material = null) =>
        Mesh(parent, mesh, Vector3.Zero, Quaternion.Identity, Vector3.One, Color.White, material);

    /// <summary>
    /// Settings other than position, looping and autoplay are left for the caller to make on the
    /// returned effect.
    /// </summary>
    public static ParticleEffect Effect(SceneObject parent, string name, Vector3 localPosition)
    {
        var owner = new SceneObject(parent.Host, name, parent);
        owner.Transform.LocalPosition = localPosition;
        ParticleEffect effect = owner.AddComponent<ParticleEffect>();
        effect.Looping = true;
        effect.PlayOnStart = true;
        return effect;
    }

    /// <summary>
    /// Positive angles turn +Z towards +X, matching YawTowards: direction (1, 0, 0) gives 90, and
    /// Yaw(90) points +Z along +X.
    /// </summary>
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, ModelKit.Rad(degrees));

    /// <summary>The yaw (degrees) that turns a prop's +Z towards <paramref name="direction"/> on the ground plane.</summary>
    public static float YawTowards(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;
}
