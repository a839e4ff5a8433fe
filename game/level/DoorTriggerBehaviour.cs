using Halvora.Engine.Physics;
using Halvora.Engine.Scene;

namespace Halvora.Game.Level;

/// <summary>The volume further along the path where the mortal does a door's deed; it fires once, for the mortal only.</summary>
public class DoorTriggerBehaviour : Component
{
    private bool _triggered;

    /// <summary>The mortal has passed the volume (once per door).</summary>
    public Action? Triggered;

    public bool IsTriggered => _triggered;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_triggered || !other.SceneObject.CompareTag(LevelTags.Player))
        {
            return;
        }

        _triggered = true;
        Triggered?.Invoke();
    }
}
