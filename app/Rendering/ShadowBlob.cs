using System.Numerics;

namespace Halvora.App.Rendering;

/// <summary>A soft round shadow to draw this frame: its centre on the ground, radius and centre opacity.</summary>
internal readonly record struct ShadowBlob(Vector3 Center, float Radius, float Opacity);
