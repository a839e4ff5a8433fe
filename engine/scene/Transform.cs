using System.Numerics;

namespace Halvora.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. World values are derived from the
/// parent chain. The space is right-handed with y up; an object looks along its <see cref="Forward"/> (−z).
/// </summary>
public class Transform
{
    // Stamps of computed world matrices, unique across every host (so taken atomically): a copy of a cache
    // keyed by one never matches another transform's.
    private static int _lastWorldStamp;

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // The world matrix and rotation as last computed, each with a stale flag. A change marks this
    // transform and everything below it stale in both; as each is refreshed only after its parent's, one
    // stale in both has only such below it and the marking stops there. Reading a fresh one costs a flag,
    // not a walk up the parents.
    private Matrix4x4 _world;
    private Vector3 _lossyScale = Vector3.One;
    private Quaternion _worldRotation = Quaternion.Identity;
    private int _worldStamp;
    private Matrix4x4 _worldInverse;
    private int _inverseStamp;
    private bool _worldStale = true;
    private bool _rotationStale = true;

    internal Transform(SceneObject sceneObject) => SceneObject = sceneObject;

    public SceneObject SceneObject { get; }

    public Transform? Parent => SceneObject.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkWorldChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Normalized(value);
            MarkWorldChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkWorldChanged();
        }
    }

    /// <summary>Local rotation as euler degrees, applied z, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEulerDegrees(_localRotation);
        set => LocalRotation = EulerMath.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>
    /// The world matrix, kept until this transform or one above it changes (or the parent does).
    /// </summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            RefreshWorld();
            return _world;
        }
    }

    /// <summary>The inverse of <see cref="LocalToWorld"/> (identity when there is none), kept with it: setting a child's world position reads it.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            RefreshWorld();
            if (_inverseStamp != _worldStamp)
            {
                _worldInverse = Matrix4x4.Invert(_world, out var inverse) ? inverse : Matrix4x4.Identity;
                _inverseStamp = _worldStamp;
            }

            return _worldInverse;
        }
    }

    public Vector3 Position
    {
        get => Parent is { } parent ? Vector3.Transform(LocalPosition, parent.LocalToWorld) : LocalPosition;
        set => LocalPosition = Parent is { } parent ? Vector3.Transform(value, parent.WorldToLocal) : value;
    }

    public Quaternion Rotation
    {
        get
        {
            RefreshRotation();
            return _worldRotation;
        }

        set => LocalRotation = Parent is { } parent ? Quaternion.Inverse(parent.Rotation) * value : value;
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEulerDegrees(Rotation);
        set => Rotation = EulerMath.FromEulerDegrees(value);
    }

    /// <summary>The world scale, ignoring the skew that rotated non-uniform parents give.</summary>
    public Vector3 LossyScale
    {
        get
        {
            RefreshWorld();
            return _lossyScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);

    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    /// <summary>Turns the object so its forward points at <paramref name="worldTarget"/>.</summary>
    public void LookAt(Vector3 worldTarget, Vector3? worldUp = null)
    {
        Vector3 direction = worldTarget - Position;
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        Vector3 up = worldUp ?? Vector3.UnitY;
        var look = Matrix4x4.CreateWorld(Vector3.Zero, Vector3.Normalize(direction), up);
        Rotation = Quaternion.CreateFromRotationMatrix(look);
    }

    public void SetParent(Transform? parent, bool keepWorldPosition = true) =>
        SceneObject.SetParent(parent?.SceneObject, keepWorldPosition);

    public int SiblingIndex => SceneObject.SiblingIndex;

    public void SetAsFirstSibling() => SceneObject.SetAsFirstSibling();

    public void SetAsLastSibling() => SceneObject.SetAsLastSibling();

    internal virtual void CopyFrom(Transform other)
    {
        LocalPosition = other.LocalPosition;
        _localRotation = other._localRotation;
        LocalScale = other.LocalScale;
        MarkWorldChanged();
    }

    /// <summary>Marks the world matrix of this transform and of everything below it as stale (its local values or its parent changed).</summary>
    internal void MarkWorldChanged()
    {
        if (_worldStale && _rotationStale)
        {
            return;
        }

        _worldStale = true;
        _rotationStale = true;
        SiblingList children = SceneObject.ChildList;
        for (int i = 0; i < children.RawCount; i++)
        {
            children.RawAt(i)?.Transform.MarkWorldChanged();
        }
    }

    /// <summary>Changes, to a value no transform had before, whenever the world matrix is computed anew: what is derived from it can be kept until then.</summary>
    internal int WorldStamp
    {
        get
        {
            RefreshWorld();
            return _worldStamp;
        }
    }

    /// <summary>The world matrix and the lossy scale.</summary>
    internal void GetWorld(out Matrix4x4 world, out Vector3 lossyScale)
    {
        RefreshWorld();
        world = _world;
        lossyScale = _lossyScale;
    }

    private void RefreshWorld()
    {
        if (!_worldStale)
        {
            return;
        }

        Transform? parent = Parent;
        if (parent is null)
        {
            _world = LocalMatrix;
            _lossyScale = _localScale;
        }
        else
        {
            parent.RefreshWorld();
            _world = LocalMatrix * parent._world;
            _lossyScale = parent._lossyScale * _localScale;
        }

        _worldStale = false;
        _worldStamp = Interlocked.Increment(ref _lastWorldStamp);
    }

    // Apart from the matrix: a follower sets its position, then reads its rotation to turn it.
    private void RefreshRotation()
    {
        if (!_rotationStale)
        {
            return;
        }

        Transform? parent = Parent;
        if (parent is null)
        {
            _worldRotation = _localRotation;
        }
        else
        {
            parent.RefreshRotation();
            _worldRotation = Normalized(parent._worldRotation * _localRotation);
        }

        _rotationStale = false;
    }

    private static Quaternion Normalized(Quaternion q)
    {
        float length = q.Length();
        return length > 1e-6f && float.IsFinite(length) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }
}
