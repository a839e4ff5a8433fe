namespace Halvora.Game.UI.Numbers;

/// <summary>Turns a big number into the text shown for it.</summary>
public delegate string ScientificFloatFormatter(ScientificFloat value);
