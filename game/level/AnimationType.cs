namespace Halvora.Game.Level;

/// <summary>What a guardian's animator plays: a looping state (idle, running, flying) or a one-off reaction.</summary>
public enum AnimationType
{
    Idle = 0,
    Running = 1,
    Flying = 2,
    Happy = 3,
    Sad = 4,
}
