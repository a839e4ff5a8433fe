/*
 * Turns the two arms of a rig so that each hand moves toward a target set for it. A caller first
 * runs Prepare, which resolves bone names to indices, caches them in a binding for this component
 * and rig state, and says whether a hand has work; Solve then depends on that binding. For each
 * active arm, Solve places the elbow by the law of cosines, turns upper arm and forearm, and turns
 * the hand last. Targets, bend goals and weights are kept per side, with a `left` flag choosing
 * between them. Replacing the bone names drops the binding, so the next Prepare looks them up
 * again.
 */
using System.Numerics;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Animation;

/// <summary>
/// The hand effectors of a biped rig: each arm (upper arm, forearm, hand, named by <see cref="Bones"/>) is
/// solved as an analytic two-bone chain after the animator and the look-at each frame, so the hand reaches
/// its effector's target (blended by the position weight) with the elbow bent toward the bend hint, and
/// takes the target's rotation by the rotation weight. A target out of reach gets the arm stretched
/// straight toward it. The solver lives on the rig's object and poses in the rig's late update.
/// </summary>
public sealed class FullBodyBipedIK : Component
{
    /// <summary>
    /// The two hints mirror each other in x. BendDirection rotates them by the rig's root rotation,
    /// so they turn with the rig.
    /// </summary>
    private static readonly Vector3 LeftHint = Vector3.Normalize(new Vector3(-0.3f, -0.5f, 1f));
    private static readonly Vector3 RightHint = Vector3.Normalize(new Vector3(0.3f, -0.5f, 1f));

    // Targets and goals are fields of the component so that a copied hierarchy points them at the copies.
    private Transform? _leftTarget;
    private Transform? _rightTarget;
    private Transform? _leftBendGoal;
    private Transform? _rightBendGoal;
    /// <summary>
    /// Both weights start at 0, so setting a target alone moves nothing; Active also needs a weight
    /// above 0.
    /// </summary>
    private HandSettings _left = new(0f, 0f, LeftHint);
    private HandSettings _right = new(0f, 0f, RightHint);
    private IKEffector? _leftHand;
    private IKEffector? _rightHand;
    /// <summary>
    /// Null until the first Prepare and after a change of Bones.
    /// </summary>
    private Binding? _binding;
    private Rig? _rig;
    private BipedBones _bones = BipedBones.Default;

    public BipedBones Bones
    {
        get => _bones;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _bones = value;
            _binding = null;
        }
    }

    /// <summary>
    /// A cached effector is kept only while its Owner is this component; one that belongs to
    /// another is replaced by a new one for this side.
    /// </summary>
    public IKEffector LeftHand => _leftHand is { } hand && hand.Owner == this ? hand : _leftHand = new IKEffector(this, isLeft: true);

    public IKEffector RightHand => _rightHand is { } hand && hand.Owner == this ? hand : _rightHand = new IKEffector(this, isLeft: false);

    /// <summary>
    /// Attaches on first use, so reading it before OnCreated also registers the solver on the rig.
    /// </summary>
    public Rig Rig => _rig ??= Attach();

    internal readonly record struct HandSettings(float PositionWeight, float RotationWeight, Vector3 BendHint);

    internal HandSettings Hand(bool left) => left ? _left : _right;

    internal Transform? GetTarget(bool left) => left ? _leftTarget : _rightTarget;

    internal void SetTarget(bool left, Transform? target)
    {
        if (left)
        {
            _leftTarget = target;
        }
        else
        {
            _rightTarget = target;
        }
    }

    internal Transform? GetBendGoal(bool left) => left ? _leftBendGoal : _rightBendGoal;

    internal void SetBendGoal(bool left, Transform? goal)
    {
        if (left)
        {
            _leftBendGoal = goal;
        }
        else
        {
            _rightBendGoal = goal;
        }
    }

    internal void SetWeight(bool left, float value, bool rotation)
    {
        // NaN has to be caught here because Math.Clamp would pass it through. Infinities need no
        // such test: they end at 0 or 1.
        if (float.IsNaN(value))
        {
            PlatformLog.Error($"FullBodyBipedIK on '{SceneObject.Name}': the {(left ? "left" : "right")} hand's {(rotation ? "rotation" : "position")} weight was given NaN; it stays as it was.");
            return;
        }

        float weight = Math.Clamp(value, 0f, 1f);
        // A reference to the field itself; with a plain local, the assignment below would change
        // only a copy of the struct.
        ref HandSettings hand = ref left ? ref _left : ref _right;
        hand = rotation ? hand with { RotationWeight = weight } : hand with { PositionWeight = weight };
    }

    internal void SetBendHint(bool left, Vector3 hint)
    {
        // The squared limit means a length under 1e-6, too short to normalize into a dependable
        // direction.
        if (!PoseMath.IsFinite(hint) || hint.LengthSquared() < 1e-12f)
        {
            PlatformLog.Error($"FullBodyBipedIK on '{SceneObject.Name}': the {(left ? "left" : "right")} hand's bend hint {hint} is not a direction; it stays as it was.");
            return;
        }

        ref HandSettings hand = ref left ? ref _left : ref _right;
        hand = hand with { BendHint = Vector3.Normalize(hint) };
    }

    protected override void OnCreated() => _rig = Attach();

    protected override void OnDestroyed()
    {
        // Clears the slot only while it still holds this solver, since another one attached later
        // may have replaced it.
        if (_rig is { } rig && rig.BipedIK == this)
        {
            rig.BipedIK = null;
        }
    }

    /// <summary>Binds the arms to the rig; true when a hand has something to do this frame.</summary>
    internal bool Prepare(RigState rig)
    {
        // An arm that failed to bind is cached too, as invalid, so its error is logged once per
        // binding and not every frame.
        if (_binding is null || _binding.Owner != this || _binding.Rig != rig)
        {
            _binding = Bind(rig);
        }

        return (_binding.Left.Valid && Active(_leftTarget, _left)) || (_binding.Right.Valid && Active(_rightTarget, _right));
    }

    /// <summary>
    /// Needs a Prepare beforehand to have set the binding. Each hand is tested again because
    /// Prepare returns true when just one of them has work.
    /// </summary>
    internal void Solve(RigState rig)
    {
        Binding binding = _binding!;
        if (binding.Left.Valid && Active(_leftTarget, _left))
        {
            SolveArm(rig, binding.Left, _leftTarget!, _leftBendGoal, _left);
        }

        if (binding.Right.Valid && Active(_rightTarget, _right))
        {
            SolveArm(rig, binding.Right, _rightTarget!, _rightBendGoal, _right);
        }
    }

    private static bool Active(Transform? target, HandSettings hand) =>
        target is { SceneObject.IsDestroyed: false } && (hand.PositionWeight > 0f || hand.RotationWeight > 0f);

    private static void SolveArm(RigState rig, Arm arm, Transform target, Transform? bendGoal, HandSettings hand)
    {
        Vector3 shoulder = rig.WorldPosition(arm.Upper);
        Vector3 elbow = rig.WorldPosition(arm.Fore);
        Vector3 wrist = rig.WorldPosition(arm.Hand);
        Vector3 targetPosition = target.Position;
        if (hand.PositionWeight > 0f && PoseMath.IsFinite(targetPosition))
        {
            // At weight 0.5 the goal lies halfway between the animated wrist and the target.
            Vector3 goal = Vector3.Lerp(wrist, targetPosition, hand.PositionWeight);
            float upperLength = Vector3.Distance(shoulder, elbow);
            float lowerLength = Vector3.Distance(elbow, wrist);
            Vector3 toGoal = goal - shoulder;
            float distance = toGoal.Length();
            // These limits keep the divisions below away from zero and the lower bound of the
            // reach clamp under its upper one.
            if (upperLength > 1e-5f && lowerLength > 1e-5f && distance > 1e-5f)
            {
                Vector3 direction = toGoal / distance;

                // Out of reach: the arm straightens toward the goal; too close: it folds as far as it can.
                float reach = Math.Clamp(distance, MathF.Abs(upperLength - lowerLength) + 1e-5f, upperLength + lowerLength);
                // Cosine of the shoulder angle between the arm's line and the upper arm. With
                // lengths 0.3 and 0.4 and a reach of 0.5 it is 0.18 / 0.3 = 0.6, and the sine 0.8,
                // so the elbow sits 0.18 along the line and 0.24 to the side. At the full reach of
                // 0.7 the cosine is 1 and the arm is straight.
                float cos = Math.Clamp(((upperLength * upperLength) + (reach * reach) - (lowerLength * lowerLength)) / (2f * upperLength * reach), -1f, 1f);
                float sin = MathF.Sqrt(MathF.Max(0f, 1f - (cos * cos)));
                Vector3 bend = BendDirection(rig, direction, shoulder, elbow, bendGoal, hand.BendHint);
                Vector3 newElbow = shoulder + (direction * (cos * upperLength)) + (bend * (sin * upperLength));

                // Multiplying from the left applies the turn in world space, on top of the
                // rotation the bone already has.
                rig.SetWorldRotation(arm.Upper, PoseMath.FromTo(elbow - shoulder, newElbow - shoulder) * rig.WorldRotation[arm.Upper]);
                // Turning the upper arm has carried the elbow and wrist along, so both are read
                // again before the forearm is aimed.
                elbow = rig.WorldPosition(arm.Fore);
                wrist = rig.WorldPosition(arm.Hand);
                rig.SetWorldRotation(arm.Fore, PoseMath.FromTo(wrist - elbow, goal - elbow) * rig.WorldRotation[arm.Fore]);
            }
        }

        // Comes after the arm's turns, which move the hand as well, and works without any position
        // weight.
        if (hand.RotationWeight > 0f)
        {
            Quaternion rotation = target.Rotation;
            if (PoseMath.IsFinite(rotation))
            {
                rig.SetWorldRotation(arm.Hand, Quaternion.Slerp(rig.WorldRotation[arm.Hand], rotation, hand.RotationWeight));
            }
        }
    }

    /// <summary>The unit direction, at right angles to the arm's line, in which the elbow sits.</summary>
    private static Vector3 BendDirection(RigState rig, Vector3 direction, Vector3 shoulder, Vector3 elbow, Transform? bendGoal, Vector3 hint)
    {
        // A live bend goal with a finite position wins over the hint, and is taken as a direction
        // from the shoulder.
        Vector3 wanted = bendGoal is { SceneObject.IsDestroyed: false } goal && PoseMath.IsFinite(goal.Position)
            ? goal.Position - shoulder
            : Vector3.Transform(hint, rig.RootRotation);
        // Removes the part along the arm's line: for direction (1, 0, 0), a wish of (0.6, 0, 0.8)
        // leaves (0, 0, 0.8), normalized to (0, 0, 1).
        Vector3 across = wanted - (direction * Vector3.Dot(wanted, direction));
        if (across.LengthSquared() < 1e-8f)
        {
            // The hint lies along the arm: keep the animated bend, or any side if the arm is straight.
            Vector3 current = elbow - shoulder;
            across = current - (direction * Vector3.Dot(current, direction));
            if (across.LengthSquared() < 1e-8f)
            {
                return PoseMath.AnyPerpendicular(direction);
            }
        }

        return Vector3.Normalize(across);
    }

    /// <summary>
    /// The rig has one slot for a biped solver, so the last to attach holds it.
    /// </summary>
    private Rig Attach()
    {
        Rig rig = Animation.Rig.Of(this);
        rig.BipedIK = this;
        return rig;
    }

    private Binding Bind(RigState rig)
    {
        var binding = new Binding(this, rig,
            BindArm(rig, "left", _bones.LeftUpperArm, _bones.LeftForearm, _bones.LeftHand),
            BindArm(rig, "right", _bones.RightUpperArm, _bones.RightForearm, _bones.RightHand));
        return binding;
    }

    private Arm BindArm(RigState rig, string side, string upper, string fore, string hand)
    {
        int u = rig.IndexOf(upper);
        int f = rig.IndexOf(fore);
        int h = rig.IndexOf(hand);
        // Gathers every missing bone first, so that one message names them all.
        var missing = new List<string>();
        if (u < 0)
        {
            missing.Add($"'{upper}' ({side} upper arm)");
        }

        if (f < 0)
        {
            missing.Add($"'{fore}' ({side} forearm)");
        }

        if (h < 0)
        {
            missing.Add($"'{hand}' ({side} hand)");
        }

        if (missing.Count > 0)
        {
            PlatformLog.Error($"FullBodyBipedIK on '{SceneObject.Name}': rig '{rig.Owner.SceneObject.Name}' has no bone {string.Join(", ", missing)}; the {side} hand is not solved.");
            return new Arm(-1, -1, -1, false);
        }

        // The solve treats the arm as two rigid lengths joined at the elbow, so a bone in between,
        // such as a twist bone, makes the arm invalid. The missing-bone return above keeps −1 from
        // being used as an index here.
        if (rig.Parents[f] != u || rig.Parents[h] != f)
        {
            PlatformLog.Error($"FullBodyBipedIK on '{SceneObject.Name}': in rig '{rig.Owner.SceneObject.Name}' the {side} arm '{upper}' → '{fore}' → '{hand}' is not a chain of parent and child; the {side} hand is not solved.");
            return new Arm(-1, -1, -1, false);
        }

        rig.AddIkBone(u);
        rig.AddIkBone(f);
        rig.AddIkBone(h);
        return new Arm(u, f, h, true);
    }

    /// <summary>
    /// Bone indices into the rig state; they are −1 when Valid is false, so Valid must be tested
    /// before they are used.
    /// </summary>
    private readonly record struct Arm(int Upper, int Fore, int Hand, bool Valid);

    private sealed record Binding(FullBodyBipedIK Owner, RigState Rig, Arm Left, Arm Right);
}
