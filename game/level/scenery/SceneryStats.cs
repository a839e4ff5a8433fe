using Halvora.Engine.Particles;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;

namespace Halvora.Game.Level.Scenery;

/// <summary>
/// What a scenery hierarchy costs to draw, counted the way the renderer merges it: static lit and unlit
/// meshes share batches of up to <see cref="BatchVertices"/> corners, each glowing or water material has
/// batches of its own; small moving lit and unlit meshes are merged into one mesh per kind every frame,
/// larger or glowing movers cost a draw call each; particles are drawn in one batch per kind.
/// </summary>
public sealed record SceneryStats
{
    /// <summary>Corners per static batch before the renderer starts another.</summary>
    public const int BatchVertices = 60_000;

    /// <summary>Moving meshes of more corners than this are drawn alone.</summary>
    public const int MergedMoverVertices = 900;

    public int Objects { get; init; }

    public int StaticRenderers { get; init; }

    public int StaticTriangles { get; init; }

    /// <summary>Draw calls of the static scenery once merged.</summary>
    public int StaticBatches { get; init; }

    public int MovingRenderers { get; init; }

    public int MovingTriangles { get; init; }

    /// <summary>Draw calls of the moving parts each frame.</summary>
    public int MovingDrawCalls { get; init; }

    public int ParticleEffects { get; init; }

    /// <summary>The most particles the effects can show at once.</summary>
    public int MaxParticles { get; init; }

    public static SceneryStats Measure(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        var effects = new List<ParticleEffect>();
        root.GetComponentsInChildren(effects);

        int staticRenderers = 0, staticTriangles = 0, movingRenderers = 0, movingTriangles = 0;
        long plainCorners = 0;
        var materialCorners = new Dictionary<Material, long>(ReferenceEqualityComparer.Instance);
        bool mergedLit = false, mergedUnlit = false;
        int aloneMovers = 0;
        foreach (MeshRenderer renderer in renderers)
        {
            int triangles = TrianglesOf(renderer);
            ShaderKind kind = renderer.Material?.Kind ?? ShaderKind.Lit;
            if (kind == ShaderKind.Sky)
            {
                continue;
            }

            if (renderer.IsStatic)
            {
                staticRenderers++;
                staticTriangles += triangles;
                if (kind is ShaderKind.Lit or ShaderKind.Unlit)
                {
                    plainCorners += triangles * 3L;
                }
                else
                {
                    materialCorners[renderer.Material!] = materialCorners.GetValueOrDefault(renderer.Material!) + (triangles * 3L);
                }

                continue;
            }

            movingRenderers++;
            movingTriangles += triangles;
            if (kind is ShaderKind.Lit or ShaderKind.Unlit && triangles * 3 <= MergedMoverVertices)
            {
                mergedLit |= kind == ShaderKind.Lit;
                mergedUnlit |= kind == ShaderKind.Unlit;
            }
            else
            {
                aloneMovers++;
            }
        }

        int batches = Batches(plainCorners);
        foreach (long corners in materialCorners.Values)
        {
            batches += Batches(corners);
        }

        int maxParticles = 0;
        foreach (ParticleEffect effect in effects)
        {
            maxParticles += effect.MaxParticles;
        }

        return new SceneryStats
        {
            Objects = CountObjects(root),
            StaticRenderers = staticRenderers,
            StaticTriangles = staticTriangles,
            StaticBatches = batches,
            MovingRenderers = movingRenderers,
            MovingTriangles = movingTriangles,
            MovingDrawCalls = aloneMovers + (mergedLit ? 1 : 0) + (mergedUnlit ? 1 : 0),
            ParticleEffects = effects.Count,
            MaxParticles = maxParticles,
        };
    }

    private static int Batches(long corners) => corners == 0 ? 0 : (int)((corners + BatchVertices - 1) / BatchVertices);

    private static int TrianglesOf(MeshRenderer renderer)
    {
        if (renderer.Mesh is { } mesh)
        {
            return mesh.TriangleCount;
        }

        // A water plane is drawn as a grid of about a metre a cell, at most 64 a side.
        if (renderer.Shape == MeshShape.Plane && renderer.Material?.Kind == ShaderKind.Water)
        {
            System.Numerics.Vector3 scale = renderer.Transform.LossyScale;
            int cellsX = Math.Clamp((int)MathF.Ceiling(10f * scale.X), 4, 64);
            int cellsZ = Math.Clamp((int)MathF.Ceiling(10f * scale.Z), 4, 64);
            return cellsX * cellsZ * 2;
        }

        return 12;
    }

    private static int CountObjects(SceneObject root)
    {
        int count = 1;
        foreach (SceneObject child in root.Children)
        {
            count += CountObjects(child);
        }

        return count;
    }

    public override string ToString() =>
        $"{Objects} objects; static: {StaticRenderers} renderers, {StaticTriangles} triangles, {StaticBatches} batches; " +
        $"moving: {MovingRenderers} renderers, {MovingTriangles} triangles, {MovingDrawCalls} draw calls; {ParticleEffects} effects (up to {MaxParticles} particles)";
}
