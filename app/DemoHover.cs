using System.Numerics;
using Halvora.Engine.Scene;

namespace Halvora.App;

/// <summary>Sways the hovering pair from side to side above the road and spins it gently.</summary>
internal sealed class DemoHover : Component
{
    private Vector3 _origin;

    protected override void OnStarted() => _origin = Transform.Position;

    protected override void OnUpdate()
    {
        float t = (float)Host.Time.Time;
        Transform.Position = _origin + new Vector3(MathF.Sin(t * 0.9f) * 2.2f, MathF.Sin(t * 2.1f) * 0.25f, 0f);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin(t * 0.6f) * 0.5f);
    }
}
