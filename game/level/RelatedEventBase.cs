using Halvora.Engine.Scene;

namespace Halvora.Game.Level;

/// <summary>
/// A character that takes part in a door's deed. A chosen door calls <see cref="ApplyEvent"/> on each of
/// its related characters, in its list's order, when the mortal passes it; the base does nothing.
/// </summary>
public class RelatedEventBase : Component
{
    public virtual void ApplyEvent(Acts act)
    {
    }
}
