using System.Numerics;
using Halvora.Engine.Scene;

namespace Halvora.Game.Level.Scenery;

/// <summary>
/// The scenery's few moving parts: a wheel or carousel turning, a boat or buoy rocking on the water,
/// balloons leaning on their strings. Each moves from the pose it was placed in, on the level's scaled
/// clock, with its own phase so a row does not move in step.
/// </summary>
internal sealed class SceneryMotion : Component
{
    private Vector3 _basePosition;
    private Quaternion _baseRotation = Quaternion.Identity;
    private bool _captured;
    private float _time;

    public PartMotion Motion { get; set; }

    /// <summary>The turning axis of a spin, in the part's parent's frame.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitY;

    /// <summary>Degrees a second of a spin.</summary>
    public float Speed { get; set; }

    /// <summary>Seconds added to the clock, so neighbours move out of step.</summary>
    public float Phase { get; set; }

    protected override void OnUpdate()
    {
        if (!_captured)
        {
            _basePosition = Transform.LocalPosition;
            _baseRotation = Transform.LocalRotation;
            _captured = true;
        }

        _time += Host.Time.DeltaTime;
        float t = _time + Phase;
        switch (Motion)
        {
            case PartMotion.Spin:
                Transform.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Axis, ModelKit.Rad(Speed * _time)) * _baseRotation);
                break;
            case PartMotion.Bob:
                Transform.LocalPosition = _basePosition + new Vector3(0f, MathF.Sin(t * 1.7f) * 0.07f, 0f);
                Transform.LocalRotation = Quaternion.Normalize(
                    _baseRotation * Quaternion.CreateFromYawPitchRoll(0f, MathF.Sin(t * 1.3f) * 0.03f, MathF.Sin((t * 1.1f) + 1f) * 0.05f));
                break;
            case PartMotion.Sway:
                Transform.LocalRotation = Quaternion.Normalize(
                    _baseRotation * Quaternion.CreateFromYawPitchRoll(0f, MathF.Sin(t * 0.9f) * 0.06f, MathF.Sin((t * 0.7f) + 2f) * 0.08f));
                break;
        }
    }
}
