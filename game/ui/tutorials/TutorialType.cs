namespace Halvora.Game.UI.Tutorials;

/// <summary>The gesture a tutorial shows.</summary>
public enum TutorialType
{
    Tap = 0,
    Drag = 1,
    Hold = 2,
}
