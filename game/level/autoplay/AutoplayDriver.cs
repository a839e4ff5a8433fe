using Halvora.Engine.Scene;

namespace Halvora.Game.Level.Autoplay;

/// <summary>Runs a bot from inside the host: at the end of each frame it sets the pointer for the next.</summary>
internal sealed class AutoplayDriver : Component
{
    public AutoplayBot? Bot { get; set; }

    protected override void OnLateUpdate() => Bot?.BeforeStep(Host);

    protected override void OnDisabled() => Bot?.LetGo();
}
