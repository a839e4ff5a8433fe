using System.Numerics;
using Halvora.Engine.Scene;

namespace Halvora.App;

/// <summary>Walks its object up the street with a little bob, and back to the start when far away.</summary>
internal sealed class FacilityWalker : Component
{
    private const float Speed = 2.2f;
    private float _start;

    protected override void OnStarted() => _start = Transform.Position.Z;

    protected override void OnUpdate()
    {
        Vector3 p = Transform.Position;
        float z = p.Z - (Speed * Host.Time.DeltaTime);
        if (z < _start - 40f)
        {
            z = _start;
        }

        float bob = MathF.Abs(MathF.Sin((float)Host.Time.Time * 7f)) * 0.12f;
        Transform.Position = new Vector3(p.X, bob, z);
    }
}
