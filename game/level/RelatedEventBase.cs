using Halvora.Engine.Scene;

namespace Halvora.Game.Level;

/// <summary>
/// A character that reacts when a chosen door's deed fires: the door calls <see cref="ApplyEvent"/> on each
/// of its related characters in order. The base reaction does nothing.
/// </summary>
public class RelatedEventBase : Component
{
    public virtual void ApplyEvent(Acts act)
    {
    }
}
