using Halvora.Game.Level;
using Halvora.Game.Level.Building;

namespace Halvora.Game.Tests.Building;

/// <summary>The game's characters, except that encounter characters are stand-ins that write each deed they take part in to <see cref="Deeds"/>.</summary>
internal sealed class CountingCharacters : ILevelCharacters
{
    private readonly ILevelCharacters _game = LevelSeams.Characters;

    /// <summary>(character id, deed) in the order the reactions came.</summary>
    public List<(string Id, Acts Act)> Deeds { get; } = [];

    public RelatedEventBase CreateEncounter(EncounterSetup setup)
    {
        CountingEncounter encounter = setup.Body.AddComponent<CountingEncounter>();
        encounter.Id = setup.Character.Id;
        encounter.Log = Deeds;
        return encounter;
    }

    public MortalBehaviour CreateMortal(MortalSetup setup) => _game.CreateMortal(setup);

    public GuardianModels CreateGuardians(GuardianSetup setup) => _game.CreateGuardians(setup);

    internal sealed class CountingEncounter : RelatedEventBase
    {
        public string Id { get; set; } = string.Empty;

        public List<(string Id, Acts Act)> Log { get; set; } = [];

        public override void ApplyEvent(Acts act) => Log.Add((Id, act));
    }
}
