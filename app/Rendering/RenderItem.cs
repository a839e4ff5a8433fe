using System.Numerics;
using Halvora.Engine.Rendering;

namespace Halvora.App.Rendering;

/// <summary>One shape to draw this frame: its world matrix (System.Numerics convention) and colour.</summary>
internal readonly record struct RenderItem(MeshShape Shape, Matrix4x4 World, uint Color);
