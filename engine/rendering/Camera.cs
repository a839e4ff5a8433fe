using Halvora.Engine.Scene;

namespace Halvora.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its transform's forward. Of the enabled cameras on active objects,
/// the one of highest <see cref="Priority"/> is live (the first in hierarchy order on a tie).
/// </summary>
public sealed class Camera : Component
{
    private float _fieldOfView = 60f;
    private float _nearClip = 0.3f;
    private float _farClip = 1000f;

    /// <summary>Vertical field of view in degrees, from 1 to 179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    /// <summary>Distance of the near clipping plane, at least 0.01.</summary>
    public float NearClip
    {
        get => _nearClip;
        set => _nearClip = float.IsFinite(value) ? Math.Max(value, 0.01f) : 0.3f;
    }

    /// <summary>Distance of the far clipping plane; kept beyond the near plane when drawn.</summary>
    public float FarClip
    {
        get => _farClip;
        set => _farClip = float.IsFinite(value) ? Math.Max(value, 0.02f) : 1000f;
    }

    public int Priority { get; set; }
}
