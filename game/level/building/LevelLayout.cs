using Halvora.Engine.Scene;
using Halvora.Engine.Splines;
using Halvora.Game.Flow;
using Halvora.Game.Level.Data;

namespace Halvora.Game.Level.Building;

/// <summary>
/// On a built level's root: the level's file and handles to what was built from it, for whoever needs to
/// find its way around the level (tests, the autoplay bot). Distances along the path are those of
/// <see cref="MainPath"/>, which the followers move on.
/// </summary>
public sealed class LevelLayout : Component
{
    public LevelDefinition Definition { get; internal set; } = null!;

    public HalvoraLevelBehaviour Level { get; internal set; } = null!;

    public SplinePath MainPath { get; internal set; } = null!;

    public SplinePath HeavenPath { get; internal set; } = null!;

    public SplinePath HellPath { get; internal set; } = null!;

    public MortalBehaviour Mortal { get; internal set; } = null!;

    public SplineFollower MortalFollower { get; internal set; } = null!;

    public AngelAndDevilMovementController Guardians { get; internal set; } = null!;

    public SplineFollower GuardianFollower { get; internal set; } = null!;

    public IReadOnlyList<BuiltDoorPair> Doors { get; internal set; } = [];

    public IReadOnlyList<CollectibleBehaviour> Collectibles { get; internal set; } = [];

    public IReadOnlyList<BuiltEncounter> Encounters { get; internal set; } = [];

    public ProgressBehaviour Progress { get; internal set; } = null!;

    public FinishLineBehaviour FinishLine { get; internal set; } = null!;

    public CameraController Cameras { get; internal set; } = null!;

    public ConfettiBehaviour Confetti { get; internal set; } = null!;

    public LevelSceneryParts Scenery { get; internal set; } = null!;

    /// <summary>The objects at the two branch ends, tagged "HeavenEnd" and "HellEnd".</summary>
    public SceneObject HeavenEnd { get; internal set; } = null!;

    public SceneObject HellEnd { get; internal set; } = null!;

    /// <summary>
    /// The guardians' offset to the right of the path (metres; negative is left), as the level file measures
    /// offsets. Their follower's offset radius runs the other way, so a drag to the right moves them right.
    /// </summary>
    public float GuardianRightOffset => -GuardianFollower.OffsetRadius;

    /// <summary>How far along the main path the guardians are, or past its end once they took a branch.</summary>
    public float GuardianAlong => GuardianFollower.Path == MainPath ? GuardianFollower.Distance : MainPath.Length + GuardianFollower.Distance;
}
