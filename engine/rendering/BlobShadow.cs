using Halvora.Engine.Scene;

namespace Halvora.Engine.Rendering;

/// <summary>
/// A soft round shadow on the ground under a moving object: dark in the middle, fading to nothing at
/// <see cref="Radius"/>. It lies at <see cref="GroundHeight"/> below the object's position, and it grows a
/// little paler and wider as the object rises, gone at <see cref="FadeHeight"/> above the ground.
/// All blob shadows of a frame are drawn together.
/// </summary>
public sealed class BlobShadow : Component
{
    private float _radius = 0.6f;
    private float _opacity = 0.35f;
    private float _fadeHeight = 6f;

    /// <summary>Radius in world units when the object stands on the ground.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = float.IsFinite(value) ? Math.Max(value, 0f) : 0.6f;
    }

    /// <summary>Darkness at the centre, 0 … 1.</summary>
    public float Opacity
    {
        get => _opacity;
        set => _opacity = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0.35f;
    }

    /// <summary>World height of the ground the shadow falls on.</summary>
    public float GroundHeight { get; set; }

    /// <summary>Height above the ground at which the shadow has faded out.</summary>
    public float FadeHeight
    {
        get => _fadeHeight;
        set => _fadeHeight = float.IsFinite(value) ? Math.Max(value, 0.01f) : 6f;
    }

    /// <summary>
    /// The shadow this frame: its centre on the ground, radius and centre opacity, or false when the
    /// object is at or beyond <see cref="FadeHeight"/> or more than half a unit below the ground (just below
    /// it, the shadow still shows at full strength).
    /// </summary>
    public bool TryGetFootprint(out System.Numerics.Vector3 center, out float radius, out float opacity)
    {
        System.Numerics.Vector3 position = Transform.Position;
        float height = position.Y - GroundHeight;
        center = new System.Numerics.Vector3(position.X, GroundHeight, position.Z);
        float fade = 1f - (height / _fadeHeight);
        if (!float.IsFinite(height) || height < -0.5f || fade <= 0f || _radius <= 0f || _opacity <= 0f)
        {
            radius = 0f;
            opacity = 0f;
            return false;
        }

        fade = Math.Min(fade, 1f);
        radius = _radius * (1f + (0.35f * (1f - fade)));
        opacity = _opacity * fade;
        return true;
    }
}
