using System.Numerics;

namespace Halvora.Engine.Animation;

/// <summary>
/// One animator's playback of one controller: parameter values, layer weights and state machines, and the
/// binding of the controller's clips and masks to the bones of a rig. Built again when the controller is
/// edited; the rig binding is built again when the rig is.
/// </summary>
internal sealed class AnimatorRuntime
{
    private readonly Dictionary<int, int> _parameterIndex = [];
    private readonly HashSet<long> _reported = [];
    private int _boundChannelEdits;
    private int[] _uncoveredRotations = [];
    private int[] _uncoveredPositions = [];

    public AnimatorRuntime(Animator owner, AnimatorController controller)
    {
        Owner = owner;
        Controller = controller;
        Version = controller.Version;
        var parameters = controller.Parameters;
        Parameters = [.. parameters];
        Values = new float[Parameters.Length];
        for (int i = 0; i < Parameters.Length; i++)
        {
            _parameterIndex[Parameters[i].Id] = i;
            Values[i] = Parameters[i].DefaultValue;
        }

        Layers = new LayerRuntime[controller.Layers.Count];
        for (int i = 0; i < Layers.Length; i++)
        {
            Layers[i] = new LayerRuntime(this, controller.Layers[i]);
        }
    }

    public Animator Owner { get; }

    public AnimatorController Controller { get; }

    public int Version { get; }

    public AnimatorParameter[] Parameters { get; }

    public float[] Values { get; }

    public LayerRuntime[] Layers { get; }

    /// <summary>The rig the clips and masks are bound to.</summary>
    public RigState? BoundRig { get; private set; }

    /// <summary>Whether the binding still fits: same rig, and no clip has gained channels since.</summary>
    public bool IsBoundTo(RigState rig) => BoundRig == rig && _boundChannelEdits == AnimationClip.ChannelEdits;

    /// <summary>Bones some layer moves, as lists, so posing walks only those.</summary>
    public int[] AnimatedRotations { get; private set; } = [];

    public int[] AnimatedPositions { get; private set; } = [];

    /// <summary>"Animator on 'Mortal' (controller 'Mortal')" — the start of every message about this animator.</summary>
    public string Label => $"Animator on '{Owner.SceneObject.Name}' (controller '{Controller.Name}')";

    public int IndexOf(int id) => _parameterIndex.TryGetValue(id, out int index) ? index : -1;

    /// <summary>The index of a parameter that a condition or a state names, or −1 (reported).</summary>
    public int IndexOf(string name) => IndexOf(Animator.StringToHash(name)) is >= 0 and var index && Parameters[index].Name == name ? index : -1;

    /// <summary>True the first time for <paramref name="key"/>: a mistake repeated every frame is logged once.</summary>
    public bool FirstReport(long key) => _reported.Add(key);

    public void Bind(RigState rig)
    {
        BoundRig = rig;
        _boundChannelEdits = AnimationClip.ChannelEdits;
        Array.Clear(rig.AnimatedRotation);
        Array.Clear(rig.AnimatedPosition);
        foreach (var layer in Layers)
        {
            layer.Bind(rig);
            foreach (int bone in layer.DrivenRotations)
            {
                rig.AnimatedRotation[bone] = true;
            }

            foreach (int bone in layer.DrivenPositions)
            {
                rig.AnimatedPosition[bone] = true;
            }
        }

        var rotations = new List<int>();
        var positions = new List<int>();
        for (int i = 0; i < rig.Count; i++)
        {
            if (rig.AnimatedRotation[i])
            {
                rotations.Add(i);
            }

            if (rig.AnimatedPosition[i])
            {
                positions.Add(i);
            }
        }

        AnimatedRotations = [.. rotations];
        AnimatedPositions = [.. positions];
        rig.AnimatedRotationBones = AnimatedRotations;
        rig.AnimatedPositionBones = AnimatedPositions;

        // The bones a full-weight base layer writes outright need no reset to the bind pose first.
        if (Layers.Length > 0)
        {
            LayerRuntime baseLayer = Layers[0];
            _uncoveredRotations = Uncovered(AnimatedRotations, baseLayer.DrivenRotations, baseLayer.MaskWeights);
            _uncoveredPositions = Uncovered(AnimatedPositions, baseLayer.DrivenPositions, baseLayer.MaskWeights);
        }
    }

    private static int[] Uncovered(int[] animated, int[] driven, float[] mask)
    {
        var covered = new HashSet<int>();
        foreach (int bone in driven)
        {
            if (mask[bone] >= 1f)
            {
                covered.Add(bone);
            }
        }

        return [.. animated.Where(bone => !covered.Contains(bone))];
    }

    /// <summary>Moves every layer's state machine on by <paramref name="deltaTime"/>, then lays the layers' poses over the bind pose.</summary>
    public void Evaluate(RigState rig, float deltaTime)
    {
        for (int i = 0; i < Layers.Length; i++)
        {
            Layers[i].Advance(deltaTime);
            Layers[i].TakeTransition();
        }

        Vector3[] positions = rig.LocalPosition;
        Quaternion[] rotations = rig.LocalRotation;
        bool baseCovers = Layers.Length > 0 && Layers[0].Weight >= 1f;
        foreach (int bone in baseCovers ? _uncoveredRotations : AnimatedRotations)
        {
            rotations[bone] = rig.BindRotation[bone];
        }

        foreach (int bone in baseCovers ? _uncoveredPositions : AnimatedPositions)
        {
            positions[bone] = rig.BindPosition[bone];
        }

        for (int l = 0; l < Layers.Length; l++)
        {
            LayerRuntime layer = Layers[l];
            float weight = layer.Weight;
            if (weight <= 0f)
            {
                layer.OutputValid = false;
                continue;
            }

            layer.SamplePose(rig);
            float[] mask = layer.MaskWeights;
            foreach (int bone in layer.DrivenRotations)
            {
                float w = weight * mask[bone];
                rotations[bone] = w >= 1f ? layer.Rotations[bone] : Quaternion.Slerp(rotations[bone], layer.Rotations[bone], w);
            }

            foreach (int bone in layer.DrivenPositions)
            {
                float w = weight * mask[bone];
                positions[bone] = w >= 1f ? layer.Positions[bone] : Vector3.Lerp(positions[bone], layer.Positions[bone], w);
            }
        }
    }
}
