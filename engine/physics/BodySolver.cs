using System.Numerics;

namespace Halvora.Engine.Physics;

/// <summary>
/// Moves one rigid body through one physics step: integrate, then sweep its box along the motion against
/// the ground plane and the solid boxes, stopping at the first contact, answering it (bounce and
/// friction) and going on with the time left.
/// </summary>
internal static class BodySolver
{
    // Contacts per step: a box in a corner touches two faces and the ground; more is jitter.
    private const int MaxContacts = 4;

    // Kept between a body and a surface so rounding cannot start the next sweep inside it.
    private const float Skin = 1e-4f;

    // Slower than this into a surface, a body settles instead of bouncing, so resting contact stays still.
    private const float BounceThreshold = 0.5f;

    private const float SleepSpeed = 0.08f;
    private const float SleepAfter = 0.3f;

    public static void Step(Rigidbody body, Vector3 gravity, float? groundHeight, List<Collider> solids, List<(Vector3 Min, Vector3 Max)> bounds, float dt)
    {
        var transform = body.Transform;
        Vector3 actual = transform.Position;
        bool moved = !body.HasState || Vector3.DistanceSquared(actual, body.WrittenPosition) > 1e-8f;
        if (body.Sleeping)
        {
            // Moved by someone else while asleep: it may now hang in the air.
            if (!moved)
            {
                return;
            }

            body.WakeUp();
        }

        // The transform may show a pose between steps; the step goes on from the body's own state,
        // unless someone else put the body elsewhere.
        Vector3 position = moved ? actual : body.StatePosition;
        (Vector3 offset, Vector3 half) = Shape(body, actual);
        Vector3 center = position + offset;
        if (body.NeedsStartCheck)
        {
            body.NeedsStartCheck = false;
            body.StartedInside.Clear();
            for (int i = 0; i < solids.Count; i++)
            {
                if (Inside(center, half, bounds[i]))
                {
                    body.StartedInside.Add(solids[i]);
                }
            }
        }
        else
        {
            for (int i = body.StartedInside.Count - 1; i >= 0; i--)
            {
                Collider solid = body.StartedInside[i];
                if (!solid.IsActiveAndEnabled || !Inside(center, half, solid.WorldBounds))
                {
                    body.StartedInside.RemoveAt(i);
                }
            }
        }

        Vector3 velocity = body.Velocity;
        if (body.UseGravity)
        {
            velocity += gravity * dt;
        }

        velocity += body.PendingForce / body.Mass * dt;
        body.PendingForce = Vector3.Zero;
        velocity /= 1f + (body.Drag * dt);

        if (groundHeight is { } ground && center.Y - half.Y < ground)
        {
            center.Y = ground + half.Y + Skin;
            velocity.Y = Math.Max(velocity.Y, 0f);
        }

        // A solid moved onto the body pushes it out the shortest way.
        bool touching = false;
        for (int i = 0; i < solids.Count; i++)
        {
            if (PushOut(ref center, half, bounds[i], out Vector3 pushed) && !body.StartedInside.Contains(solids[i]))
            {
                touching = true;
                velocity -= pushed * Math.Min(Vector3.Dot(velocity, pushed), 0f);
            }
        }

        float remaining = dt;
        for (int contact = 0; contact <= MaxContacts && remaining > 0f; contact++)
        {
            Vector3 motion = velocity * remaining;
            if (motion.LengthSquared() < 1e-14f)
            {
                break;
            }

            float hit = 1f;
            Vector3 normal = Vector3.Zero;
            if (groundHeight is { } floor && motion.Y < 0f)
            {
                float time = (floor + half.Y - center.Y) / motion.Y;
                if (time >= 0f && time < hit)
                {
                    hit = time;
                    normal = Vector3.UnitY;
                }
            }

            for (int i = 0; i < solids.Count; i++)
            {
                if (Sweep(center, motion, half, bounds[i], out float time, out Vector3 face) && time < hit && !body.StartedInside.Contains(solids[i]))
                {
                    hit = time;
                    normal = face;
                }
            }

            if (normal == Vector3.Zero)
            {
                center += motion;
                break;
            }

            // Stop just short of the surface, then answer the contact.
            center += motion * Math.Max(hit - (Skin / motion.Length()), 0f);
            remaining = contact == MaxContacts ? 0f : remaining * (1f - hit);
            touching = true;
            velocity = Respond(velocity, normal, body.Bounciness, body.Friction);
        }

        body.PreviousPosition = position;
        body.StatePosition = center - offset;
        body.HasState = true;
        body.Show(body.StatePosition);
        body.SetVelocity(velocity);

        if (touching && velocity.LengthSquared() < SleepSpeed * SleepSpeed)
        {
            body.RestingTime += dt;
            if (body.RestingTime >= SleepAfter)
            {
                body.Sleeping = true;
                body.PreviousPosition = body.StatePosition;
                body.SetVelocity(Vector3.Zero);
            }
        }
        else
        {
            body.RestingTime = 0f;
        }
    }

    /// <summary>The body's box: from its position to the box centre, and the half size (zero without a collider).</summary>
    private static (Vector3 Offset, Vector3 Half) Shape(Rigidbody body, Vector3 position)
    {
        var components = body.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { IsTrigger: false, IsActiveAndEnabled: true } collider)
            {
                var (min, max) = collider.WorldBounds;
                return (((min + max) * 0.5f) - position, (max - min) * 0.5f);
            }
        }

        return (Vector3.Zero, Vector3.Zero);
    }

    private static Vector3 Respond(Vector3 velocity, Vector3 normal, float bounciness, float friction)
    {
        float into = Vector3.Dot(velocity, normal);
        if (into >= 0f)
        {
            return velocity;
        }

        float change = -into * (-into > BounceThreshold ? 1f + bounciness : 1f);
        Vector3 along = velocity - (normal * into);
        float slide = along.Length();
        float braking = friction * change;
        along = slide <= braking ? Vector3.Zero : along * ((slide - braking) / slide);
        return along + (normal * (change + into));
    }

    private static bool Inside(Vector3 center, Vector3 half, (Vector3 Min, Vector3 Max) solid)
    {
        var (min, max) = solid;
        min -= half;
        max += half;
        return center.X > min.X && center.X < max.X && center.Y > min.Y && center.Y < max.Y && center.Z > min.Z && center.Z < max.Z;
    }

    private static bool PushOut(ref Vector3 center, Vector3 half, (Vector3 Min, Vector3 Max) solid, out Vector3 normal)
    {
        normal = Vector3.Zero;
        if (!Inside(center, half, solid))
        {
            return false;
        }

        var (min, max) = solid;
        min -= half;
        max += half;
        float best = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float below = Axis(center, axis) - Axis(min, axis);
            float above = Axis(max, axis) - Axis(center, axis);
            if (below < best)
            {
                best = below;
                normal = Unit(axis, -1f);
            }

            if (above < best)
            {
                best = above;
                normal = Unit(axis, 1f);
            }
        }

        // Already within the skin: a resting contact, not an overlap to fix.
        if (best <= Skin * 2f)
        {
            normal = Vector3.Zero;
            return false;
        }

        center += normal * (best + Skin);
        return true;
    }

    /// <summary>
    /// When the box first touches <paramref name="solid"/> moving along <paramref name="motion"/>: a ray
    /// from the centre against the solid grown by the half size (slab test); the face it enters by.
    /// </summary>
    private static bool Sweep(Vector3 center, Vector3 motion, Vector3 half, (Vector3 Min, Vector3 Max) solid, out float time, out Vector3 normal)
    {
        var (min, max) = solid;
        min -= half;
        max += half;
        float enter = float.NegativeInfinity;
        float exit = float.PositiveInfinity;
        normal = Vector3.Zero;
        time = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float start = Axis(center, axis);
            float delta = Axis(motion, axis);
            float low = Axis(min, axis);
            float high = Axis(max, axis);
            if (MathF.Abs(delta) < 1e-12f)
            {
                if (start <= low || start >= high)
                {
                    return false;
                }

                continue;
            }

            float t0 = (low - start) / delta;
            float t1 = (high - start) / delta;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            if (t0 > enter)
            {
                enter = t0;
                normal = Unit(axis, delta > 0f ? -1f : 1f);
            }

            exit = Math.Min(exit, t1);
        }

        // Touching and moving away, or resting in contact, must not count as a hit from inside.
        if (enter > exit || exit <= 0f || enter > 1f || enter < -Skin * 10f || normal == Vector3.Zero)
        {
            return false;
        }

        time = Math.Max(enter, 0f);
        return true;
    }

    private static float Axis(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 Unit(int axis, float sign) => axis switch
    {
        0 => new Vector3(sign, 0f, 0f),
        1 => new Vector3(0f, sign, 0f),
        _ => new Vector3(0f, 0f, sign),
    };
}
