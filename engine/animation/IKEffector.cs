using System.Numerics;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Animation;

/// <summary>
/// A hand effector of a <see cref="FullBodyBipedIK"/>: the hand moves toward <see cref="Target"/>'s position
/// by <see cref="PositionWeight"/> and turns toward its rotation by <see cref="RotationWeight"/> (each 0 … 1,
/// made to be tweened). No target, or a destroyed one, leaves the arm as animated. The elbow bends toward
/// <see cref="BendGoal"/> when one is given, otherwise along <see cref="BendHint"/>.
/// </summary>
public sealed class IKEffector
{
    internal IKEffector(FullBodyBipedIK owner, bool isLeft)
    {
        Owner = owner;
        IsLeft = isLeft;
    }

    internal FullBodyBipedIK Owner { get; }

    public bool IsLeft { get; }

    public Transform? Target
    {
        get => Owner.GetTarget(IsLeft);
        set => Owner.SetTarget(IsLeft, value);
    }

    public float PositionWeight
    {
        get => Owner.Hand(IsLeft).PositionWeight;
        set => Owner.SetWeight(IsLeft, value, rotation: false);
    }

    public float RotationWeight
    {
        get => Owner.Hand(IsLeft).RotationWeight;
        set => Owner.SetWeight(IsLeft, value, rotation: true);
    }

    /// <summary>A transform the elbow points toward, or null.</summary>
    public Transform? BendGoal
    {
        get => Owner.GetBendGoal(IsLeft);
        set => Owner.SetBendGoal(IsLeft, value);
    }

    /// <summary>The direction the elbow points, in the rig object's own axes: by default back (+z), down and a little outward.</summary>
    public Vector3 BendHint
    {
        get => Owner.Hand(IsLeft).BendHint;
        set => Owner.SetBendHint(IsLeft, value);
    }

    public override string ToString() => $"{(IsLeft ? "left" : "right")} hand of '{Owner.SceneObject?.Name}'";
}
