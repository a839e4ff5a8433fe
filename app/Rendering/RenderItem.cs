using System.Numerics;
using Halvora.Engine.Rendering;

namespace Halvora.App.Rendering;

/// <summary>
/// One mesh to draw this frame: a custom <see cref="Mesh"/> or else the built-in <see cref="Shape"/>, its
/// world matrix (System.Numerics convention), its packed colour (the renderer's tint times the material's
/// colour, which water takes from its own property instead) and its material (none: plain lit).
/// </summary>
internal readonly record struct RenderItem(MeshShape Shape, Matrix4x4 World, uint Color, Mesh? Mesh = null, Material? Material = null)
{
    public ShaderKind Kind => Material?.Kind ?? ShaderKind.Lit;
}
