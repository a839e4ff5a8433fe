using System.Numerics;

namespace Halvora.App.Rendering;

/// <summary>The uniforms every 3-D shader of a frame shares: light, fog, the eye, the clock and the camera matrix.</summary>
internal readonly record struct SceneUniforms(
    Vector3 LightDirection,
    Vector3 LightColor,
    Vector3 AmbientColor,
    Vector3 ViewPosition,
    bool FogEnabled,
    Vector3 FogColor,
    float FogStart,
    float FogEnd,
    float Time,
    Matrix4x4 ViewProjection);
