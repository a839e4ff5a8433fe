using Halvora.Engine.Scene;

namespace Halvora.Game.Level.Autoplay;

/// <summary>
/// A player that is not at the mouse: once a frame, before the host steps, it sets the engine's pointer
/// (<c>host.Pointer.SetPointer</c>) as a finger would, so the game sees the same presses and drags as from
/// a player. The app calls it in place of the window's mouse.
/// </summary>
public interface IAutoplay
{
    AutoplayMode Mode { get; }

    /// <summary>Sets the pointer for the coming frame.</summary>
    void BeforeStep(Host host);
}
