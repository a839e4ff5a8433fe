using System.Numerics;
using Halvora.Game.Level.Data;

namespace Halvora.Game.Level.Scenery;

/// <summary>Where one prop was put: its kind, whose it is (the level's own prop entry, or -1 for the backdrop), and its footprint.</summary>
internal sealed record PropPlacement(string Model, int Entry, Vector3 Foot, float YawDegrees, float Scale, Vector2 HalfSize)
{
    /// <summary>The four corners of the footprint on the ground, world metres.</summary>
    public Vector3[] Corners()
    {
        Quaternion turn = SceneParts.Yaw(YawDegrees);
        Vector2 h = HalfSize * Scale;
        return
        [
            Foot + Vector3.Transform(new Vector3(-h.X, 0f, -h.Y), turn),
            Foot + Vector3.Transform(new Vector3(h.X, 0f, -h.Y), turn),
            Foot + Vector3.Transform(new Vector3(h.X, 0f, h.Y), turn),
            Foot + Vector3.Transform(new Vector3(-h.X, 0f, h.Y), turn),
        ];
    }

    public static PropPlacement Of(PropModel model, int entry, Vector3 foot, float yaw, float scale) =>
        new(model.Name, entry, foot, yaw, scale, model.HalfSize);
}
