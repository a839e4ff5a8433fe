using System.Numerics;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Physics;

/// <summary>
/// An axis-aligned box volume around its object (centre and size in local units, scaled by the object's
/// world scale). When a trigger and another collider start to overlap, both objects' components get
/// <c>OnTriggerEnter</c> with the other collider.
/// </summary>
public sealed class Collider : Component
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    public bool IsTrigger { get; set; }

    /// <summary>Given by the physics world each time the collider is enabled, so a pair's key is two ints.</summary>
    internal int PhysicsId { get; set; }

    // The world box as last computed, and what from: the physics reads every box each step, and most
    // have not moved since the last.
    private Transform? _boundsTransform;
    private int _boundsStamp;
    private Vector3 _boundsCenter;
    private Vector3 _boundsSize;
    private (Vector3 Min, Vector3 Max) _bounds;

    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            Transform transform = _boundsTransform ?? Transform;
            int stamp = transform.WorldStamp;
            if (stamp != _boundsStamp || !ReferenceEquals(transform, _boundsTransform) || _boundsCenter != Center || _boundsSize != Size)
            {
                transform.GetWorld(out Matrix4x4 world, out Vector3 lossyScale);
                Vector3 center = Vector3.Transform(Center, world);
                Vector3 half = Vector3.Abs(Size * lossyScale) * 0.5f;
                _bounds = (center - half, center + half);
                _boundsTransform = transform;
                _boundsStamp = stamp;
                _boundsCenter = Center;
                _boundsSize = Size;
            }

            return _bounds;
        }
    }

    public bool Overlaps(Collider other)
    {
        var (aMin, aMax) = WorldBounds;
        var (bMin, bMax) = other.WorldBounds;
        return aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
    }

    protected override void OnEnabled() => Host.Physics.Add(this);

    protected override void OnDisabled() => Host.Physics.Remove(this);
}
