using Halvora.Engine.Platform;

namespace Kiv.Sdk.Log;

/// <summary>
/// A tagged logger: writes "[Component] [prefix]: message" to the platform log when the process-wide
/// <see cref="IsDebugModeOn"/> switch is on and the message's level is at least <see cref="DebugLevel"/>.
/// It never throws.
/// </summary>
public class KivLog
{
    /// <summary>Off at start and nothing in the SDK turns it on; a debug tool or development build may.</summary>
    public static bool IsDebugModeOn;

    /// <summary>The lowest level this logger writes.</summary>
    public DebugLevels DebugLevel;

    private string? _componentName;

    public KivLog(string componentName, DebugLevels debugLevel)
    {
        _componentName = componentName;
        DebugLevel = debugLevel;
    }

    /// <summary>The name in brackets with one trailing blank ("[Name] "), or empty when no name was given; set stores the raw name.</summary>
    public string ComponentName
    {
        get => string.IsNullOrEmpty(_componentName) ? string.Empty : string.Format("[{0}] ", _componentName);
        set => _componentName = value;
    }

    /// <summary>Written at warning severity with "[DEBUG] " in front.</summary>
    public void Debug(string log, string prefix = "") => ShowLog(log, DebugLevels.Debug, prefix);

    public void Info(string log, string prefix = "") => ShowLog(log, DebugLevels.Info, prefix);

    public void Warning(string log, string prefix = "") => ShowLog(log, DebugLevels.Warning, prefix);

    public void Error(string log, string prefix = "") => ShowLog(log, DebugLevels.Error, prefix);

    /// <summary>Whether a line of <paramref name="level"/> would be written now; lets callers skip building costly text.</summary>
    internal bool Writes(DebugLevels level) => IsDebugModeOn && DebugLevel <= level;

    private void ShowLog(string log, DebugLevels debugLevel, string prefix)
    {
        // The switch is read before the line is built: with logging off (the shipped state) a call costs no string.
        if (!Writes(debugLevel))
        {
            return;
        }

        if (!string.IsNullOrEmpty(prefix))
        {
            prefix = "[" + prefix + "]";
        }

        string line = ComponentName + prefix + ": " + log;
        switch (debugLevel)
        {
            case DebugLevels.Debug:
                PlatformLog.Warning("[DEBUG] " + line);
                break;
            case DebugLevels.Info:
                PlatformLog.Info(line);
                break;
            case DebugLevels.Warning:
                PlatformLog.Warning(line);
                break;
            case DebugLevels.Error:
                PlatformLog.Error(line);
                break;
        }
    }
}
