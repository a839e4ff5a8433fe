using Halvora.Engine.Animation;
using Halvora.Engine.Scene;

namespace Halvora.Game.Level.Characters;

/// <summary>
/// A guardian built by <see cref="CharacterFactory"/>: its model object and the animator on it. The
/// animator has the bools "Running" and "Flying" and the triggers "Happy" and "Sad"; its states are
/// "Idle", "Running", "Flying", "Happy" and "Sad" (the last two play once, then go back to whatever the
/// bools say).
/// </summary>
public sealed record GuardianModel(SceneObject Root, Animator Animator);
