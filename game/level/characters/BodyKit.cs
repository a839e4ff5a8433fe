using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;

namespace Halvora.Game.Level.Characters;

/// <summary>
/// Builds a character's hierarchy: bones (plain objects the rig collects by name) and the low-poly parts
/// that hang on them, each a small flat-shaded mesh in vertex colours drawn through one shared material,
/// so the renderer merges a character's moving parts together.
/// </summary>
internal sealed class BodyKit
{
    private readonly MeshBuilder _builder = new();

    public BodyKit(Host host) => Host = host;

    public Host Host { get; }

    /// <summary>Shared by every plain part: lit, white, so vertex colours show as they are.</summary>
    public static Material Plain { get; } = new(ShaderKind.Lit, "Character");

    public static Quaternion Euler(float x, float y, float z) => EulerMath.FromEulerDegrees(new Vector3(x, y, z));

    /// <summary>
    /// <see cref="Euler"/> for the clips' samplers, which run every frame for every body: a turn about one
    /// axis (most of a pose) is one sine and cosine, several times cheaper than the three-angle form (the
    /// same rotation, to the last bit or so).
    /// </summary>
    public static Quaternion Turn(float x, float y, float z)
    {
        const float HalfDegree = MathF.PI / 360f;
        if (y == 0f && z == 0f)
        {
            (float sin, float cos) = MathF.SinCos(x * HalfDegree);
            return new Quaternion(sin, 0f, 0f, cos);
        }

        if (x == 0f && z == 0f)
        {
            (float sin, float cos) = MathF.SinCos(y * HalfDegree);
            return new Quaternion(0f, sin, 0f, cos);
        }

        if (x == 0f && y == 0f)
        {
            (float sin, float cos) = MathF.SinCos(z * HalfDegree);
            return new Quaternion(0f, 0f, sin, cos);
        }

        return Euler(x, y, z);
    }

    public SceneObject Bone(SceneObject parent, string name, Vector3 localPosition)
    {
        var bone = new SceneObject(Host, name, parent);
        bone.Transform.LocalPosition = localPosition;
        return bone;
    }

    /// <summary>A part on <paramref name="bone"/>: <paramref name="model"/> adds its shapes to the builder in the bone's space.</summary>
    public SceneObject Part(SceneObject bone, string name, Action<MeshBuilder> model, Material? material = null, MeshNormals normals = MeshNormals.Flat)
    {
        _builder.Clear();
        model(_builder);
        var part = new SceneObject(Host, name, bone);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = _builder.Build(name, normals);
        renderer.Material = material ?? Plain;
        return part;
    }

    /// <summary>Adds a shape turned by euler degrees around <paramref name="at"/>.</summary>
    public static void Turned(MeshBuilder builder, Vector3 at, Quaternion rotation, Action<MeshBuilder> shape)
    {
        Matrix4x4 previous = builder.Transform;
        builder.Transform = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(at) * previous;
        shape(builder);
        builder.Transform = previous;
    }

    /// <summary>A limb segment hanging from the bone's origin down to <paramref name="length"/>.</summary>
    public static void Limb(MeshBuilder builder, float length, float topRadius, float bottomRadius, Color color, int segments = 7) =>
        builder.AddCylinder(new Vector3(0f, -length, 0f), bottomRadius, topRadius, length, color, segments);

    /// <summary>The triangles the hierarchy draws as it is now (hidden parts left out, unless asked for).</summary>
    public static int CountTriangles(SceneObject root, bool includeHidden = false)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers, includeInactive: includeHidden);
        int total = 0;
        foreach (MeshRenderer renderer in renderers)
        {
            total += renderer.Mesh?.TriangleCount ?? 12;
        }

        return total;
    }
}
