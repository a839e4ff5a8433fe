namespace Halvora.Game.Level.Building;

/// <summary>
/// Models the level's characters for <see cref="LevelBuilder"/>: the builder makes the objects they live
/// on (followers, colliders, tags, the meter's display) and asks this for their bodies and behaviours.
/// Encounter characters are made first, so the mortal can be given them (his kiss and slap aim at Gigi).
/// </summary>
public interface ILevelCharacters
{
    /// <summary>An encounter character standing at <see cref="EncounterSetup.Body"/>; its behaviour reacts to the deeds of the doors that list it.</summary>
    RelatedEventBase CreateEncounter(EncounterSetup setup);

    /// <summary>
    /// The mortal's body under <see cref="MortalSetup.Body"/> (the object his follower moves, tagged "Player",
    /// with his collider) and his <see cref="MortalBehaviour"/>, wired to the follower, the speed, the meter's
    /// display, his horns and halo, and his deed animations.
    /// </summary>
    MortalBehaviour CreateMortal(MortalSetup setup);

    /// <summary>The angel and the devil under <see cref="GuardianSetup.Pair"/>, side by side at the hover height, with their animators.</summary>
    GuardianModels CreateGuardians(GuardianSetup setup);
}
