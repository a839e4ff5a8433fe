namespace Halvora.Game.Level;

/// <summary>
/// The deed a door hands to its related characters: <see cref="IsGood"/> says which of the two deeds
/// counts; the other member is whatever the door's settings hold and is ignored.
/// </summary>
public readonly record struct Acts(bool IsGood, BadActs BadAct, GoodActs GoodAct);
