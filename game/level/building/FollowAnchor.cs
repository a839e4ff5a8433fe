using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.Splines;

namespace Halvora.Game.Level.Building;

/// <summary>
/// The point the follow camera trails, on the guardian pair's object: it takes only part of the pair's
/// sideways offset, so steering to one door slides the pair across the view instead of dragging the
/// narrow portrait view with it, and the door pair ahead stays in view whole, both labels included.
/// </summary>
public sealed class FollowAnchor : Component
{
    /// <summary>How much of the pair's offset the camera follows (0: the road's centre line, 1: the pair).</summary>
    public const float Share = 0.5f;

    public SplineFollower? Pair { get; set; }

    protected override void OnUpdate() => Place();

    protected override void OnLateUpdate() => Place();

    private void Place()
    {
        if (Pair is not { } pair)
        {
            return;
        }

        // Undo part of the follower's sideways offset (its radius at its angle round the path, 180° = left).
        float back = pair.OffsetRadius * (1f - Share);
        Transform.LocalPosition = new Vector3(MathF.Cos(pair.OffsetAngle * MathF.PI / 180f) * -back, 0f, 0f);
    }
}
