using Halvora.Engine.Input;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;

namespace Halvora.App;

/// <summary>
/// The facility scene's keyboard: every key pressed is logged with where the pointer is, and Space hides or shows
/// the system pointer (as a recording aid that draws its own pointer would).
/// </summary>
internal sealed class FacilityKeys : Component
{
    private static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>();

    protected override void OnUpdate()
    {
        Keyboard keyboard = Host.Keyboard;
        if (!keyboard.AnyKeyDown)
        {
            return;
        }

        foreach (KeyCode key in Keys)
        {
            if (key != KeyCode.None && keyboard.GetKeyDown(key))
            {
                PlatformLog.Info($"facility key {key} pressed, pointer at {Host.Pointer.Position.X:F0},{Host.Pointer.Position.Y:F0}");
            }
        }

        if (keyboard.GetKeyDown(KeyCode.Space))
        {
            Host.Cursor.Visible = !Host.Cursor.Visible;
        }
    }
}
