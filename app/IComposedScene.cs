using Kiv.Sdk.Debugging;

namespace Halvora.App;

/// <summary>What the frame loop needs of the scene it runs: the debug panel (F12) and opening a view by name (--open-view).</summary>
internal interface IComposedScene
{
    KivDebugPanel DebugPanel { get; }

    /// <summary>Opens a popup or overlay by content key, or the debug panel; false (logged) for a name that is none of them.</summary>
    bool Open(string name);
}
