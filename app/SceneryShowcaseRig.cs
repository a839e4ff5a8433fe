using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Game.Level.Data;

namespace Halvora.App;

/// <summary>
/// Places the showcase's camera and stand-ins each frame: behind and above the pair at the level's follow
/// offset, looking down the path (moving along it when flying), or at a branch end's finish offset
/// (before the end, as the game's finish camera) looking at the stand-ins turned round there.
/// </summary>
internal sealed class SceneryShowcaseRig : Component
{
    public LevelDefinition Level { get; set; } = null!;

    public LevelPath Main { get; set; } = null!;

    public (SceneObject Mortal, SceneObject Pair) Stand { get; set; }

    public bool Flying { get; set; }

    public float Distance { get; set; }

    public LevelPath? FinishOf { get; set; }

    public Vector3 FinishOffset { get; set; }

    public void Apply()
    {
        if (FinishOf is { } branch)
        {
            PlaceAtFinish(branch);
            return;
        }

        float d = Distance;
        Vector3 pair = Main.PointAt(d) + new Vector3(0f, Level.Guardians.Height, 0f);
        Vector3 forward = Main.DirectionAt(d);
        Vector3 right = Main.RightAt(d);
        Vector3 offset = Level.Camera.Follow;
        Transform.Position = pair + (right * offset.X) + new Vector3(0f, offset.Y, 0f) + (forward * offset.Z);
        Transform.LookAt(Main.PointAt(d + 7f) + new Vector3(0f, 0.6f, 0f));
        Stand.Pair.Transform.Position = pair;
        Stand.Pair.Transform.Rotation = Facing(forward);
        float mortalAt = d + (Level.Mortal.Start - Level.Guardians.Start);
        Stand.Mortal.Transform.Position = Main.PointAt(mortalAt);
        Stand.Mortal.Transform.Rotation = Facing(Main.DirectionAt(mortalAt));
    }

    protected override void OnUpdate()
    {
        if (Flying)
        {
            Distance += Level.Guardians.Speed * Host.Time.DeltaTime;
            if (Distance > Level.FinishAt)
            {
                Distance = Level.Guardians.Start;
            }
        }

        Apply();
    }

    private void PlaceAtFinish(LevelPath branch)
    {
        Vector3 end = branch.PointAt(branch.Length);
        Vector3 d = branch.DirectionAt(branch.Length);
        var forward = Vector3.Normalize(new Vector3(d.X, 0f, d.Z));
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        // The finish offset is taken in the frame of the winners, turned back along the branch, as the level builder does.
        Transform.Position = end - (right * FinishOffset.X) + new Vector3(0f, FinishOffset.Y, 0f) - (forward * FinishOffset.Z);
        Transform.LookAt(end + new Vector3(0f, 1.1f, 0f));
        Stand.Mortal.Transform.Position = end - (right * 0.8f);
        Stand.Mortal.Transform.Rotation = Facing(-forward);
        Stand.Pair.Transform.Position = end + (right * 1.2f) + new Vector3(0f, 1.3f, 0f);
        Stand.Pair.Transform.Rotation = Facing(-forward);
    }

    private static Quaternion Facing(Vector3 direction) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-direction.X, -direction.Z));
}
