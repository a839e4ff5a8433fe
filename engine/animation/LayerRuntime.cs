/*
 * Plays one animator layer: it keeps the current state and its clock, picks transitions from the
 * animator's parameter values and blends poses during a fade. The constructor turns parameter
 * names and destination states into indices; Bind then matches bone names to a rig and sizes the
 * buffers, so it must run before a pose is sampled. Advance moves the clocks, TakeTransition
 * reaches StartState through Fire, and SamplePose writes the pose. _fadeSource says what the
 * from-buffers mean: a state sampled anew or a frozen pose.
 */
using System.Numerics;
using Halvora.Engine.Platform;

namespace Halvora.Engine.Animation;

/// <summary>
/// The state machine of one layer for one animator, and the pose buffers it samples into. A cross-fade
/// samples the state it leaves and the one it enters and blends them; a transition that fires during a
/// cross-fade fades from the pose the layer showed last frame.
/// </summary>
internal sealed class LayerRuntime
{
    /// <summary>
    /// Stands in as the length of a state without a clip, so normalized time still works there: 2.5
    /// seconds in reads as 2.5.
    /// </summary>
    private const float EmptyStateLength = 1f;

    private readonly AnimatorRuntime _animator;
    private readonly AnimatorState[] _states;
    private readonly TransitionRuntime[] _anyState;
    private readonly TransitionRuntime[][] _transitions;
    /// <summary>
    /// Per state, the index of the parameter that scales its speed, or −1 when the state plays at
    /// its own speed.
    /// </summary>
    private readonly int[] _speedParameters;
    /// <summary>
    /// Per state, the bone index for each channel of its clip, −1 where the rig has no such bone.
    /// States with the same clip share one array.
    /// </summary>
    private int[][] _channelBones = [];
    private Vector3[] _fromPositions = [];
    private Quaternion[] _fromRotations = [];
    private FadeSource _fadeSource;
    private int _fromState;
    private float _fromTime;
    private float _fadeElapsed;
    private float _fadeDuration;

    /// <summary>
    /// Looks names up through the animator, so its parameters must be in place before a layer is
    /// created. Faulty names are logged and disabled here rather than tested again in each frame.
    /// </summary>
    public LayerRuntime(AnimatorRuntime animator, AnimatorLayer layer)
    {
        _animator = animator;
        Layer = layer;
        Weight = layer.DefaultWeight;
        _states = [.. layer.States];
        _speedParameters = new int[_states.Length];
        for (int i = 0; i < _states.Length; i++)
        {
            _speedParameters[i] = -1;
            if (_states[i].SpeedParameter is { } speed)
            {
                _speedParameters[i] = animator.IndexOf(speed);
                if (_speedParameters[i] < 0 || animator.Parameters[_speedParameters[i]].Type != AnimatorParameterType.Float)
                {
                    _speedParameters[i] = -1;
                    PlatformLog.Error($"{animator.Label}: state '{layer.Name}.{_states[i].Name}' takes its speed from '{speed}', which is not a float parameter; it plays at its own speed.");
                }
            }
        }

        // BindTransition looks destinations up in _states, so that array has to be filled first.
        _anyState = new TransitionRuntime[layer.AnyStateTransitions.Count];
        for (int i = 0; i < _anyState.Length; i++)
        {
            _anyState[i] = BindTransition(layer.AnyStateTransitions[i]);
        }

        _transitions = new TransitionRuntime[_states.Length][];
        for (int s = 0; s < _states.Length; s++)
        {
            var transitions = _states[s].Transitions;
            _transitions[s] = new TransitionRuntime[transitions.Count];
            for (int i = 0; i < transitions.Count; i++)
            {
                _transitions[s][i] = BindTransition(transitions[i]);
            }
        }

        // −1 means nothing plays; Advance and TakeTransition then return at once and SamplePose
        // gives the bind pose.
        Current = layer.DefaultState is { } start ? Array.IndexOf(_states, start) : -1;
    }

    /// <summary>
    /// State: the state being left keeps running and is sampled alongside the new one. Snapshot:
    /// the from-buffers hold a copied pose that stands still during the fade.
    /// </summary>
    private enum FadeSource
    {
        None,
        State,
        Snapshot,
    }

    public AnimatorLayer Layer { get; }

    public float Weight { get; set; }

    /// <summary>The playing state's index, or −1 for a layer without states.</summary>
    public int Current { get; private set; }

    /// <summary>Seconds into the playing state, speed included.</summary>
    public float Time { get; private set; }

    public bool InTransition => _fadeSource != FadeSource.None;

    public AnimatorState? CurrentState => Current >= 0 ? _states[Current] : null;

    /// <summary>
    /// Time isn't wrapped for loops, so this counts passes: 4.5 seconds into a 2 second clip gives
    /// 2.25. Exit times are compared with this running value.
    /// </summary>
    public float NormalizedTime => Current >= 0 ? Time / Length(Current) : 0f;

    /// <summary>Per bone: 1 where the mask lets this layer move it, 0 elsewhere.</summary>
    public float[] MaskWeights { get; private set; } = [];

    /// <summary>
    /// Ascending indices of the bones that some state's clip rotates and the mask lets through.
    /// Entries of Rotations outside this list are neither reset nor blended, so they must not be
    /// read as part of the pose.
    /// </summary>
    public int[] DrivenRotations { get; private set; } = [];

    /// <summary>
    /// The same for bones that some state's clip moves.
    /// </summary>
    public int[] DrivenPositions { get; private set; } = [];

    public Vector3[] Positions { get; private set; } = [];

    public Quaternion[] Rotations { get; private set; } = [];

    /// <summary>Whether <see cref="Positions"/> and <see cref="Rotations"/> hold last frame's pose (a layer of weight 0 is not sampled).</summary>
    public bool OutputValid { get; set; }

    /// <summary>
    /// Case-sensitive; gives the first state of that name, or −1.
    /// </summary>
    public int FindState(string name)
    {
        for (int i = 0; i < _states.Length; i++)
        {
            if (_states[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Matches the layer to a rig and replaces the pose buffers. The playing state and its clock
    /// are kept, so playback goes on where it was.
    /// </summary>
    public void Bind(RigState rig)
    {
        string label = _animator.Label;
        MaskWeights = ResolveMask(rig, label);
        _channelBones = new int[_states.Length][];
        var rotated = new bool[rig.Count];
        var moved = new bool[rig.Count];
        // Keyed by object identity: a clip used by several states is bound once, so its missing
        // bones are logged once per call.
        var bound = new Dictionary<AnimationClip, int[]>(ReferenceEqualityComparer.Instance);
        for (int s = 0; s < _states.Length; s++)
        {
            if (_states[s].Clip is not { } clip)
            {
                _channelBones[s] = [];
                continue;
            }

            if (!bound.TryGetValue(clip, out int[]? bones))
            {
                bones = BindClip(clip, rig, label);
                bound[clip] = bones;
            }

            _channelBones[s] = bones;
            for (int c = 0; c < bones.Length; c++)
            {
                // A masked bone keeps its index in the channel table but stays out of the driven
                // lists.
                if (bones[c] >= 0 && MaskWeights[bones[c]] > 0f)
                {
                    (clip.Channels[c].Kind == ChannelKind.Rotation ? rotated : moved)[bones[c]] = true;
                }
            }
        }

        DrivenRotations = Indices(rotated);
        DrivenPositions = Indices(moved);
        Positions = new Vector3[rig.Count];
        Rotations = new Quaternion[rig.Count];
        _fromPositions = new Vector3[rig.Count];
        _fromRotations = new Quaternion[rig.Count];
        // The new buffers hold zeros, not a pose. Until SamplePose runs, StartState must not take
        // a snapshot of them.
        OutputValid = false;
        // The copied pose went with the old buffers, so such a fade ends here. A fade from a state
        // can go on, because SamplePose samples that state again.
        if (_fadeSource == FadeSource.Snapshot)
        {
            _fadeSource = FadeSource.None;
        }
    }

    public void Advance(float deltaTime)
    {
        if (Current < 0)
        {
            return;
        }

        Time += deltaTime * Speed(Current);
        if (_fadeSource == FadeSource.None)
        {
            return;
        }

        if (_fadeSource == FadeSource.State)
        {
            _fromTime += deltaTime * Speed(_fromState);
        }

        // The fade runs on plain elapsed time, without the states' speeds, and the absolute value
        // lets it finish when time runs backward. Ending it at the full duration keeps the blend
        // factor in SamplePose below 1.
        _fadeElapsed += MathF.Abs(deltaTime);
        if (_fadeElapsed >= _fadeDuration)
        {
            _fadeSource = FadeSource.None;
        }
    }

    /// <summary>Fires the first transition that holds: from any state first, then from the playing state.</summary>
    public void TakeTransition()
    {
        if (Current < 0)
        {
            return;
        }

        // ExitTime isn't looked at for these transitions. A transition into the playing state is
        // skipped unless it allows that; otherwise a bool left on would restart the state at each
        // call.
        foreach (var transition in _anyState)
        {
            if (transition.Valid
                && (transition.Destination != Current || transition.Transition.CanTransitionToSelf)
                && ConditionsHold(transition))
            {
                Fire(transition);
                return;
            }
        }

        // List order is priority. An exit time of 0.9 on a 2 second clip holds from 1.8 seconds
        // on, later loops included, so the conditions may come true long after it.
        foreach (var transition in _transitions[Current])
        {
            if (transition.Valid
                && (transition.Transition.ExitTime is not { } exit || NormalizedTime >= exit)
                && ConditionsHold(transition))
            {
                Fire(transition);
                return;
            }
        }
    }

    /// <summary>Switches to a state, cross-fading over <paramref name="duration"/> seconds (0: at once).</summary>
    public void StartState(int state, float duration, float normalizedTime)
    {
        if (duration > 0f && Current >= 0)
        {
            // The from-buffers have room for one pose, so a fade that interrupts another starts
            // from the blended pose last shown: halfway from A to B, a change to C starts at that
            // halfway pose. If the buffers hold no valid pose, the fade starts from the playing
            // state instead.
            if (_fadeSource != FadeSource.None && OutputValid)
            {
                Array.Copy(Positions, _fromPositions, Positions.Length);
                Array.Copy(Rotations, _fromRotations, Rotations.Length);
                _fadeSource = FadeSource.Snapshot;
            }
            else
            {
                _fadeSource = FadeSource.State;
                _fromState = Current;
                _fromTime = Time;
            }

            _fadeElapsed = 0f;
            _fadeDuration = duration;
        }
        else
        {
            _fadeSource = FadeSource.None;
        }

        // Must come after the branch above, which still reads the old Current and Time. The state
        // has to be a valid index; a normalized time of 0.5 on a 2 second clip starts at 1 second.
        Current = state;
        Time = normalizedTime * Length(state);
    }

    /// <summary>Samples the layer's pose into <see cref="Positions"/> and <see cref="Rotations"/> (the bones it drives).</summary>
    public void SamplePose(RigState rig)
    {
        OutputValid = true;
        if (Current < 0)
        {
            Reset(rig, Positions, Rotations);
            return;
        }

        // The entered state is sampled straight into the output, which the blend below then
        // overwrites bone by bone.
        SampleState(rig, Current, Time, Positions, Rotations);
        if (_fadeSource == FadeSource.None)
        {
            return;
        }

        if (_fadeSource == FadeSource.State)
        {
            SampleState(rig, _fromState, _fromTime, _fromPositions, _fromRotations);
        }

        // The share of the entered state: 0.1 seconds into a 0.4 second fade gives 0.25. The
        // divisor is above zero because StartState begins a fade just for positive durations.
        float t = _fadeElapsed / _fadeDuration;
        foreach (int bone in DrivenRotations)
        {
            Rotations[bone] = Quaternion.Slerp(_fromRotations[bone], Rotations[bone], t);
        }

        foreach (int bone in DrivenPositions)
        {
            Positions[bone] = Vector3.Lerp(_fromPositions[bone], Positions[bone], t);
        }
    }

    private static int[] Indices(bool[] flags)
    {
        var list = new List<int>();
        for (int i = 0; i < flags.Length; i++)
        {
            if (flags[i])
            {
                list.Add(i);
            }
        }

        return [.. list];
    }

    private float Length(int state) => _states[state].Clip?.Length ?? EmptyStateLength;

    /// <summary>
    /// The parameter multiplies the state's own speed: 2 with a parameter of 0.5 gives 1. Zero
    /// freezes the state and a negative value plays it backward.
    /// </summary>
    private float Speed(int state)
    {
        float speed = _states[state].Speed;
        int parameter = _speedParameters[state];
        return parameter >= 0 ? speed * _animator.Values[parameter] : speed;
    }

    /// <summary>
    /// The conditions must hold together, and an empty list holds. Bools and triggers are stored as
    /// floats, with 0 for false.
    /// </summary>
    private bool ConditionsHold(TransitionRuntime transition)
    {
        float[] values = _animator.Values;
        foreach (var condition in transition.Conditions)
        {
            float value = values[condition.Parameter];
            bool holds = condition.Mode switch
            {
                AnimatorConditionMode.If => value != 0f,
                AnimatorConditionMode.IfNot => value == 0f,
                AnimatorConditionMode.Greater => value > condition.Threshold,
                _ => value < condition.Threshold,
            };

            if (!holds)
            {
                return false;
            }
        }

        return true;
    }

    private void Fire(TransitionRuntime transition)
    {
        // Triggers are used up when a transition fires, not when it is tested. The values belong
        // to the animator, so a layer tested later sees the trigger as already cleared.
        foreach (var condition in transition.Conditions)
        {
            if (condition.IsTrigger)
            {
                _animator.Values[condition.Parameter] = 0f;
            }
        }

        // Read before StartState changes the current state. Taking off the floor leaves the place
        // within the pass: 2.25 gives 0.25, and −0.25 gives 0.75.
        float phase = 0f;
        if (transition.Transition.SyncPhase)
        {
            phase = NormalizedTime;
            phase -= MathF.Floor(phase);
        }

        StartState(transition.Destination, transition.Transition.Duration, phase);
    }

    private void SampleState(RigState rig, int state, float time, Vector3[] positions, Quaternion[] rotations)
    {
        // A clip writes just the channels it has. Without the reset, bones driven by other states
        // would keep values from an earlier sample.
        Reset(rig, positions, rotations);
        AnimatorState definition = _states[state];
        if (definition.Clip is not { } clip)
        {
            return;
        }

        float length = clip.Length;
        // Looping wraps into the clip from both sides: with a length of 2, time 5 gives 1 and time
        // −0.5 gives 1.5. Without looping the clip holds its first or last moment.
        float clipTime = definition.Loop
            ? time - (MathF.Floor(time / length) * length)
            : Math.Clamp(time, 0f, length);
        try
        {
            clip.Sample(clipTime, new PoseWriter(positions, rotations, _channelBones[state], rig.BindPosition, rig.BindRotation, startsFromBindPose: true));
        }
        catch (Exception e)
        {
            // A faulty procedural clip shows the bind pose instead of taking the frame down.
            if (_animator.FirstReport(((long)clip.GetHashCode() << 8) | 0xC1))
            {
                PlatformLog.Error($"{_animator.Label}: clip '{clip.Name}' of state '{Layer.Name}.{definition.Name}' failed and shows the bind pose: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private void Reset(RigState rig, Vector3[] positions, Quaternion[] rotations)
    {
        foreach (int bone in DrivenRotations)
        {
            rotations[bone] = rig.BindRotation[bone];
        }

        foreach (int bone in DrivenPositions)
        {
            positions[bone] = rig.BindPosition[bone];
        }
    }

    /// <summary>
    /// A transition with a faulty condition is kept but marked invalid. The loop carries on so that
    /// further faults are logged too, and the slots left empty aren't read, because TakeTransition
    /// tests Valid first.
    /// </summary>
    private TransitionRuntime BindTransition(AnimatorTransition transition)
    {
        var conditions = new ConditionRuntime[transition.Conditions.Count];
        bool valid = true;
        for (int i = 0; i < conditions.Length; i++)
        {
            AnimatorCondition condition = transition.Conditions[i];
            int index = _animator.IndexOf(condition.Parameter);
            if (index < 0)
            {
                PlatformLog.Error($"{_animator.Label}: transition {Layer.Name}.{transition} tests '{condition.Parameter}', which is not a parameter of the controller; it never fires.");
                valid = false;
                continue;
            }

            AnimatorParameterType type = _animator.Parameters[index].Type;
            // If takes anything but a float, IfNot takes a bool, and the remaining comparisons
            // need a float.
            bool fits = condition.Mode switch
            {
                AnimatorConditionMode.If => type != AnimatorParameterType.Float,
                AnimatorConditionMode.IfNot => type == AnimatorParameterType.Bool,
                _ => type == AnimatorParameterType.Float,
            };

            if (!fits)
            {
                PlatformLog.Error($"{_animator.Label}: transition {Layer.Name}.{transition} tests the {type.ToString().ToLowerInvariant()} '{condition.Parameter}' with {condition.Mode}, which does not apply to a {type.ToString().ToLowerInvariant()}; it never fires.");
                valid = false;
                continue;
            }

            conditions[i] = new ConditionRuntime(index, condition.Mode, condition.Threshold, type == AnimatorParameterType.Trigger);
        }

        return new TransitionRuntime(transition, Array.IndexOf(_states, transition.Destination), conditions, valid);
    }

    /// <summary>
    /// Without a mask the layer may move the whole rig. With one, bones start at 0 and entries
    /// apply in order, the later one winning: including a spine with its descendants and then
    /// excluding the head leaves the rest of that branch at 1.
    /// </summary>
    private float[] ResolveMask(RigState rig, string label)
    {
        var weights = new float[rig.Count];
        if (Layer.Mask is not { } mask)
        {
            Array.Fill(weights, 1f);
            return weights;
        }

        foreach (var entry in mask.Entries)
        {
            int bone = rig.IndexOf(entry.Bone);
            if (bone < 0)
            {
                PlatformLog.Error($"{label}: the mask of layer '{Layer.Name}' names bone '{entry.Bone}', which rig '{rig.Owner.SceneObject.Name}' does not have; that entry is skipped.");
                continue;
            }

            WarnIfAmbiguous(rig, entry.Bone, label, $"the mask of layer '{Layer.Name}'");
            // Relies on a bone's descendants directly following it in index order, with SubtreeEnd
            // as the index just past the last of them.
            int end = entry.WithDescendants ? rig.SubtreeEnd[bone] : bone + 1;
            for (int i = bone; i < end; i++)
            {
                weights[i] = entry.Include ? 1f : 0f;
            }
        }

        return weights;
    }

    /// <summary>
    /// The result runs parallel to clip.Channels, with −1 marking a channel whose bone the rig
    /// lacks, so channel numbers still line up when the clip is sampled.
    /// </summary>
    private static int[] BindClip(AnimationClip clip, RigState rig, string label)
    {
        var bones = new int[clip.Channels.Count];
        for (int c = 0; c < bones.Length; c++)
        {
            string name = clip.Channels[c].Bone;
            bones[c] = rig.IndexOf(name);
            if (bones[c] < 0)
            {
                PlatformLog.Error($"{label}: clip '{clip.Name}' animates bone '{name}' ({clip.Channels[c].Kind.ToString().ToLowerInvariant()}), which rig '{rig.Owner.SceneObject.Name}' does not have; that channel is skipped.");
            }
            else
            {
                WarnIfAmbiguous(rig, name, label, $"clip '{clip.Name}'");
            }
        }

        return bones;
    }

    /// <summary>
    /// Just warns; the bone picked by IndexOf stays in use.
    /// </summary>
    private static void WarnIfAmbiguous(RigState rig, string bone, string label, string user)
    {
        if (rig.IsAmbiguous(bone))
        {
            PlatformLog.Warning($"{label}: {user} names bone '{bone}', and rig '{rig.Owner.SceneObject.Name}' has several bones of that name; the first is used.");
        }
    }
}
