namespace Halvora.Game.Level.Data;

/// <summary>
/// One door: its deed (the good door's <see cref="GoodAct"/> or the bad door's <see cref="BadAct"/>; the
/// other member is the counterpart, unused), the signed meter value and the related encounter characters.
/// The mortal is always related, first; <see cref="Characters"/> lists the others by id, in call order.
/// </summary>
public sealed record DoorDefinition
{
    public required bool IsGood { get; init; }

    public required GoodActs GoodAct { get; init; }

    public required BadActs BadAct { get; init; }

    /// <summary>Added to the deeds meter when the deed fires: positive on a good door, negative on a bad one.</summary>
    public required int Value { get; init; }

    public required IReadOnlyList<string> Characters { get; init; }

    /// <summary>The record the door hands to its related characters.</summary>
    public Acts Act => new(IsGood, BadAct, GoodAct);

    /// <summary>The deed's name as written in the file.</summary>
    public string DeedName => IsGood ? GoodAct.ToString() : BadAct.ToString();

    /// <summary>The door's label.</summary>
    public string Label => IsGood ? Deeds.Label(GoodAct) : Deeds.Label(BadAct);
}
