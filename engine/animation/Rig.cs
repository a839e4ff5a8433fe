using Halvora.Engine.Scene;

namespace Halvora.Engine.Animation;

/// <summary>
/// A model's bones: every transform below this object (except the subtrees of another rig), named by their
/// objects, parents first, with the pose they had when the rig was built as the bind pose. Once a frame,
/// in the late update, the rig poses them in a fixed order: the <see cref="Animator"/> on this object, then
/// its <see cref="LookAtIK"/>, then its <see cref="FullBodyBipedIK"/>, so the hands reach from wherever the
/// body and head ended up. The late update runs after the frame's updates, routines and tweens, so the
/// parameters, layer weights, effector weights and targets set in a frame show in that frame.
/// </summary>
/// <remarks>
/// Bones that no clip and no solver touches are left as they are, free for other code to move. A bone a
/// solver turns starts each frame from its pose before solving (or from whatever the animator or other code
/// set since), so the solvers never build on their own last result.
/// </remarks>
public sealed class Rig : Component
{
    private RigState? _state;

    // Set by the components that drive the rig; fields so that a copied hierarchy points them at the copies.
    internal Animator? Animator;
    internal LookAtIK? LookAt;
    internal FullBodyBipedIK? BipedIK;

    /// <summary>Changes when the bones are collected again, so the animator and solvers bind anew.</summary>
    internal int Version { get; private set; }

    public int BoneCount => State.Count;

    /// <summary>The bone's name (its object's name).</summary>
    public string GetBoneName(int index) => State.Names[index];

    public Transform GetBone(int index) => State.Bones[index];

    /// <summary>The index of the first bone of that name, or −1.</summary>
    public int IndexOf(string name) => State.IndexOf(name);

    public Transform? FindBone(string name) => State.IndexOf(name) is >= 0 and var index ? State.Bones[index] : null;

    /// <summary>Collects the bones again and takes their present pose as the bind pose; call it after changing the hierarchy.</summary>
    public void Rebuild()
    {
        _state = Collect();
        Version++;
    }

    /// <summary>The bones, collected on first use. A copied rig holds the original's state and collects its own.</summary>
    internal RigState State
    {
        get
        {
            if (_state is null || _state.Owner != this)
            {
                Rebuild();
            }

            return _state!;
        }
    }

    internal static Rig Of(Component component) =>
        component.SceneObject.GetComponent<Rig>() ?? component.SceneObject.AddComponent<Rig>();

    protected override void OnLateUpdate() => Pose();

    /// <summary>One frame of posing: animation, look-at, hands; then the transforms are written once.</summary>
    internal void Pose()
    {
        RigState state = State;
        if (state.Count == 0)
        {
            return;
        }

        state.BeginFrame();
        bool animated = Animator is { IsActiveAndEnabled: true } animator && animator.Evaluate(state);
        state.AnimatedThisFrame = animated;

        RestoreSolvedBones(state);
        bool look = LookAt is { IsActiveAndEnabled: true } lookAt && lookAt.Prepare(state);
        bool reach = BipedIK is { IsActiveAndEnabled: true } bipedIK && bipedIK.Prepare(state);
        if (look || reach)
        {
            state.ComputeWorld();
            if (look)
            {
                LookAt!.Solve(state);
            }

            if (reach)
            {
                BipedIK!.Solve(state);
            }
        }

        Write(state, animated);
    }

    private static void RestoreSolvedBones(RigState state)
    {
        var bones = state.IkBones;
        for (int k = 0; k < bones.Count; k++)
        {
            int i = bones[k];

            // Unchanged since the solvers wrote it: start again from the pose they started from.
            if (state.LocalRotation[i] == state.IkWritten[i])
            {
                state.LocalRotation[i] = state.IkBase[i];
            }

            state.IkBase[i] = state.LocalRotation[i];
        }
    }

    private static void Write(RigState state, bool animated)
    {
        Transform[] bones = state.Bones;
        if (animated)
        {
            foreach (int i in state.AnimatedRotationBones)
            {
                if (!state.IsIkBone[i])
                {
                    bones[i].LocalRotation = state.LocalRotation[i];
                }
            }

            foreach (int i in state.AnimatedPositionBones)
            {
                bones[i].LocalPosition = state.LocalPosition[i];
            }
        }

        var solved = state.IkBones;
        for (int k = 0; k < solved.Count; k++)
        {
            int i = solved[k];
            Transform bone = bones[i];
            bone.LocalRotation = state.LocalRotation[i];
            state.IkWritten[i] = bone.LocalRotation;
        }
    }

    private RigState Collect()
    {
        var bones = new List<Transform>();
        var parents = new List<int>();
        foreach (var child in SceneObject.Children)
        {
            CollectBranch(child, -1, bones, parents);
        }

        return new RigState(this, bones, parents);
    }

    private static void CollectBranch(SceneObject sceneObject, int parent, List<Transform> bones, List<int> parents)
    {
        // A rig inside a rig (a held prop with its own bones) poses its own subtree.
        if (sceneObject.IsDestroyed || sceneObject.GetComponent<Rig>() is not null)
        {
            return;
        }

        int index = bones.Count;
        bones.Add(sceneObject.Transform);
        parents.Add(parent);
        foreach (var child in sceneObject.Children)
        {
            CollectBranch(child, index, bones, parents);
        }
    }
}
