/*
 * Each object sits in exactly one sibling list, its parent's or the scene's roots, and the parent
 * pointer has to change together with that list. ActiveInHierarchy is a stored result:
 * UpdateActiveInHierarchy recomputes it down the tree after a switch or a move, and activates or
 * deactivates components where it changes. Destruction has two steps: Destroy marks the whole
 * subtree at once and queues its top object with the host, and TearDown later runs the hooks and
 * unlinks everything. Cloning enters through CreateDetachedCopy and AttachWithoutActivation, which
 * hold activation back until the copy is complete.
 */
namespace Halvora.Engine.Scene;

/// <summary>
/// A named object of the scene: a transform, components, and children in sibling order. It is active in
/// the hierarchy when it and every ancestor are active. <see cref="Destroy"/> takes effect at the end of
/// the frame, but a destroyed object counts as none at once (<see cref="IsAlive"/> is false).
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private readonly SiblingList _children = new();
    private SceneObject? _parent;
    /// <summary>
    /// This object's own switch, kept even while an inactive ancestor overrides it, so it takes
    /// effect again when the ancestor is turned on.
    /// </summary>
    private bool _activeSelf = true;
    private bool _tornDown;

    public SceneObject(string name = "Object", SceneObject? parent = null)
        : this(parent?.Host ?? Host.Current, name, parent, ui: false)
    {
    }

    public SceneObject(Host host, string name, SceneObject? parent = null)
        : this(host, name, parent, ui: false)
    {
    }

    private SceneObject(Host host, string name, SceneObject? parent, bool ui)
    {
        Host = host;
        Name = name;
        // The transform must exist before Parent is assigned, because the setter calls
        // MarkWorldChanged on it.
        Transform = ui ? new RectTransform(this) : new Transform(this);
        ActiveInHierarchy = parent?.ActiveInHierarchy ?? true;
        if (parent is not null)
        {
            Parent = parent;
            parent._children.Add(this);
        }
        else
        {
            host.Scene.AddRoot(this);
        }
    }

    /// <summary>A UI object: its transform is a <see cref="RectTransform"/>.</summary>
    public static SceneObject CreateUi(string name, SceneObject? parent = null) =>
        new(parent?.Host ?? Host.Current, name, parent, ui: true);

    public static SceneObject CreateUi(Host host, string name, SceneObject? parent = null) => new(host, name, parent, ui: true);

    /// <summary>Not null and not destroyed.</summary>
    public static bool IsAlive(SceneObject? sceneObject) => sceneObject is { IsDestroyed: false };

    public Host Host { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>
    /// The setter changes only the pointer and notifies the transform. Whoever assigns it must also
    /// update the sibling lists, as SetParent and Detach do.
    /// </summary>
    public SceneObject? Parent
    {
        get => _parent;
        private set
        {
            _parent = value;
            Transform.MarkWorldChanged();
        }
    }

    public IReadOnlyList<SceneObject> Children => _children;

    internal SiblingList ChildList => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// False on a fresh clone until the cloner activates it. It stays true on a destroyed object
    /// until teardown, which uses it to decide whether components still need deactivating.
    /// </summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Kept by <see cref="Host.KeepAcrossLoads"/>: survives scene loads.</summary>
    public bool IsPersistent => Root._persistent;

    /// <summary>
    /// IsPersistent reads this through Root, so a child's own flag has no effect while it has a
    /// parent.
    /// </summary>
    internal bool _persistent;

    // Where this object sits in its parent's children or in the scene's roots.
    internal int SiblingSlot = -1;

    public SceneObject Root
    {
        get
        {
            SceneObject root = this;
            while (root.Parent is { } parent)
            {
                root = parent;
            }

            return root;
        }
    }

    /// <summary>
    /// Gives -1 once the object has been torn down, since it is then in no list.
    /// </summary>
    public int SiblingIndex => Parent is { } parent ? parent._children.IndexOf(this) : Host.Scene.RootIndexOf(this);

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public override string ToString() => Name;

    public void SetActive(bool active)
    {
        // With no change there is nothing to propagate. A destroyed object only records the flag;
        // its components are deactivated in TearDown.
        if (_activeSelf == active || IsDestroyed)
        {
            _activeSelf = active;
            return;
        }

        _activeSelf = active;
        // A root counts as having an active parent. Under an inactive parent the result stays
        // false, so no hooks run.
        UpdateActiveInHierarchy(Parent?.ActiveInHierarchy ?? true);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component made elsewhere (a clone); its creation hook runs now when the object is active.</summary>
    public Component AddComponent(Component component)
    {
        if (component.SceneObject is not null)
        {
            throw new InvalidOperationException($"The component {component.GetType().Name} already belongs to '{component.SceneObject.Name}'.");
        }

        // The component is attached and listed before activation, so its hook can already find it
        // on this object. On an inactive object, activation waits for UpdateActiveInHierarchy.
        component.Attach(this);
        _components.Add(component);
        if (ActiveInHierarchy && !IsDestroyed)
        {
            component.Activate();
        }

        return component;
    }

    /// <summary>
    /// Searches in the order components were added. T may also be an interface, since the test is a
    /// plain type match.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>
    /// When this returns false, component is null despite its non-nullable type.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Appends to results without clearing it, which lets GetComponentsInChildren gather a whole
    /// tree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object has no active descendants, so the whole branch can be skipped.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in _children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        foreach (var child in _children)
        {
            child.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>
    /// The search starts at this object itself and, unlike the search in children, ignores the
    /// active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (SceneObject? current = this; current is not null; current = current.Parent)
        {
            if (current.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>A descendant by a slash-separated path of names ("Panel/Title").</summary>
    public SceneObject? FindChild(string path)
    {
        SceneObject? current = this;
        foreach (var name in path.Split('/'))
        {
            SceneObject? next = null;
            // Only the first child with a matching name is followed. With two children named
            // "Panel", "Panel/Title" looks for "Title" under the first one alone and gives null if
            // it is not there.
            foreach (var child in current._children)
            {
                if (child.Name == name)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent || IsDestroyed)
        {
            return;
        }

        if (parent is not null)
        {
            if (parent.Host != Host)
            {
                throw new InvalidOperationException($"'{Name}' and '{parent.Name}' belong to different hosts.");
            }

            // The walk starts at the new parent itself, so making an object its own parent is
            // refused too. A cycle would leave Root and similar upward walks without an end.
            for (SceneObject? ancestor = parent; ancestor is not null; ancestor = ancestor.Parent)
            {
                if (ancestor == this)
                {
                    throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'.");
                }
            }
        }

        // World values depend on the parent chain, so they must be read before the object is
        // moved.
        var world = (Position: Transform.Position, Rotation: Transform.Rotation, Scale: Transform.LossyScale);
        // Detach uses the old Parent to find the list to leave, so it has to come before the new
        // parent is assigned. An object stores a single slot number and cannot be in two lists at
        // once.
        Detach();
        Parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
        }
        else
        {
            Host.Scene.AddRoot(this);
        }

        if (keepWorldPosition)
        {
            Transform.Position = world.Position;
            Transform.Rotation = world.Rotation;
            var parentScale = parent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            // Local scale is what remains after the parent's share: a world scale of 6 under a
            // parent scale of 2 becomes 3.
            Transform.LocalScale = SafeDivide(world.Scale, parentScale);
        }

        // The new parent may differ in activity. This comes last so that hooks see the final place
        // and transform.
        UpdateActiveInHierarchy(parent?.ActiveInHierarchy ?? true);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// The list clamps the index: among five siblings, int.MaxValue ends up as 4 and a negative
    /// value as 0.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is { } parent)
        {
            parent._children.Move(this, index);
        }
        else
        {
            Host.Scene.MoveRoot(this, index);
        }
    }

    /// <summary>Destroys this object and its descendants at the end of the frame; they count as none from now.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        // The subtree is marked before queuing, so lookups that test IsDestroyed skip it at once.
        // Only this object is queued, as its teardown reaches the descendants.
        MarkDestroyed();
        Host.QueueDestroy(this);
    }

    /// <summary>
    /// Copies this hierarchy with its components. References inside the copy to objects, transforms or
    /// components of the original hierarchy point to their copies; references outside it stay.
    /// </summary>
    public SceneObject Clone(SceneObject? parent = null, bool keepWorldPosition = false) =>
        SceneCloner.Clone(this, parent, keepWorldPosition);

    /// <summary>
    /// The copy is already linked under its parent or among the roots, but is inactive and has no
    /// components yet; SceneCloner adds those.
    /// </summary>
    internal static SceneObject CreateDetachedCopy(SceneObject source, SceneObject? parent)
    {
        var copy = new SceneObject(source.Host, source.Name, parent, source.Transform is RectTransform)
        {
            Tag = source.Tag,
        };
        // Written straight to the field, because SetActive would start propagating activity.
        copy._activeSelf = source._activeSelf;
        // The constructor took this value from the parent. It must be false here, or the later
        // UpdateActiveInHierarchy would see no change and leave the components without activation.
        copy.ActiveInHierarchy = false;
        copy.Transform.CopyFrom(source.Transform);
        return copy;
    }

    /// <summary>
    /// Leaves the object in no list and without a parent, so the caller must add it elsewhere at
    /// once or be tearing it down.
    /// </summary>
    internal void Detach()
    {
        if (Parent is { } parent)
        {
            parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            Host.Scene.RemoveRoot(this);
        }
    }

    internal void UpdateActiveInHierarchy(bool parentActive)
    {
        bool active = parentActive && _activeSelf && !IsDestroyed;
        // Descendants depend on this value alone from above, so if it is unchanged the branch
        // below needs no visit.
        if (active == ActiveInHierarchy)
        {
            return;
        }

        // Stored before the hooks run, so they read the new state, and a component added by a hook
        // is activated by AddComponent.
        ActiveInHierarchy = active;
        if (active)
        {
            // Snapshot: a hook may add components or children.
            for (int i = 0; i < _components.Count; i++)
            {
                _components[i].Activate();
            }
        }
        else
        {
            for (int i = 0; i < _components.Count; i++)
            {
                _components[i].Deactivate();
            }
        }

        // Children follow their parent's components both when turning on and when turning off.
        // Walking by index tolerates a hook that adds a child, where the list's enumerator would
        // throw.
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].UpdateActiveInHierarchy(active);
        }
    }

    /// <summary>
    /// Skips activation even on an active object; the caller must call UpdateActiveInHierarchy
    /// afterwards.
    /// </summary>
    internal void AttachWithoutActivation(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>End-of-frame teardown: disable, run the destruction hooks, leave the scene.</summary>
    internal void TearDown()
    {
        // An object can be reached twice, for example when a child and then its parent are
        // destroyed in the same frame and both are queued.
        if (_tornDown)
        {
            return;
        }

        _tornDown = true;
        // Each child removes itself from this list as its teardown ends. Going backwards keeps the
        // remaining indices valid.
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            _children[i].TearDown();
        }

        // Every component is deactivated before any is torn down in the next loop; components of
        // an inactive object go straight to teardown.
        if (ActiveInHierarchy)
        {
            ActiveInHierarchy = false;
            for (int i = 0; i < _components.Count; i++)
            {
                _components[i].Deactivate();
            }
        }

        for (int i = 0; i < _components.Count; i++)
        {
            _components[i].TearDown();
        }

        _components.Clear();
        // Unlinking comes last, so the parent is still reachable while the components' hooks run.
        Detach();
    }

    /// <summary>
    /// Only sets marks and changes no list, which is why plain enumeration works here. The objects
    /// stay linked until TearDown.
    /// </summary>
    private void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var component in _components)
        {
            component.MarkDestroyed();
        }

        foreach (var child in _children)
        {
            child.MarkDestroyed();
        }
    }

    /// <summary>
    /// An axis with a zero divisor keeps its value: (6, 6, 6) divided by (2, 0, 3) gives (3, 6, 2),
    /// so a parent flattened on one axis does not produce infinity or NaN.
    /// </summary>
    private static System.Numerics.Vector3 SafeDivide(System.Numerics.Vector3 a, System.Numerics.Vector3 b) =>
        new(b.X != 0f ? a.X / b.X : a.X, b.Y != 0f ? a.Y / b.Y : a.Y, b.Z != 0f ? a.Z / b.Z : a.Z);
}
