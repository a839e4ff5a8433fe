using Halvora.Engine.Scene;
using Halvora.Engine.Splines;
using Halvora.Game.Level.Data;

namespace Halvora.Game.Level.Building;

/// <summary>
/// What the mortal is made from: his <paramref name="Body"/> (moved by <paramref name="Spline"/> at
/// <paramref name="Speed"/> once play begins; tagged "Player", with his collider), the meter's display
/// above him, the level's encounter characters (made already) and the sentence pools of his speeches.
/// </summary>
public sealed record MortalSetup(
    Host Host,
    LevelDefinition Level,
    SceneObject LevelRoot,
    SceneObject Body,
    SplineFollower Spline,
    float Speed,
    ProgressBehaviour Progress,
    IReadOnlyList<BuiltEncounter> Encounters,
    SentencePools Sentences);
