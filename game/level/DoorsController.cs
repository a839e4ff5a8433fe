using Halvora.Engine.Scene;

namespace Halvora.Game.Level;

/// <summary>
/// A door pair: the first door the guardians enter locks the pair, so touching both (along the divider)
/// still chooses one door and raises <see cref="HalvoraLevelBehaviour.DoorActivated"/> once.
/// </summary>
public class DoorsController : Component
{
    private bool _activated;

    public bool Activated => _activated;

    public void ApplyPass(bool isGood)
    {
        if (_activated)
        {
            return;
        }

        _activated = true;
        HalvoraLevelBehaviour.Of(this)?.RaiseDoorActivated(isGood);
    }
}
