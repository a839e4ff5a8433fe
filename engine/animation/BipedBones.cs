namespace Halvora.Engine.Animation;

/// <summary>
/// Which bones of a rig (by name) the biped solvers use: the arms for the hand effectors, the head and the
/// body bones the look-at turns. The defaults are the names of the studio's character rigs; give other
/// names with <c>BipedBones.Default with { Head = "Skull" }</c>.
/// </summary>
public sealed record BipedBones
{
    public static BipedBones Default { get; } = new();

    public string Head { get; init; } = "Head";

    /// <summary>Body bones the look-at turns a little, from the hips up to the head (missing ones are skipped with a warning).</summary>
    public IReadOnlyList<string> Spine { get; init; } = ["Spine", "Chest", "Neck"];

    public string LeftUpperArm { get; init; } = "UpperArm.L";

    public string LeftForearm { get; init; } = "Forearm.L";

    public string LeftHand { get; init; } = "Hand.L";

    public string RightUpperArm { get; init; } = "UpperArm.R";

    public string RightForearm { get; init; } = "Forearm.R";

    public string RightHand { get; init; } = "Hand.R";
}
