namespace Kiv.Sdk.Gm;

// Placeholder so the client core compiles: the reports branch replaces this whole file with the real class.

/// <summary>Chooses a quality level from the measured frame rate and announces each level it applies.</summary>
public class KivGmLiveTune
{
    private Action<int>? _qualitySettingsApplied;

    public KivGmLiveTune()
    {
    }

    /// <summary>Raised each time a quality level (1 to 10) is applied.</summary>
    public event Action<int>? QualitySettingsApplied
    {
        add => _qualitySettingsApplied += value;
        remove => _qualitySettingsApplied -= value;
    }

    /// <summary>The screen width captured before any change.</summary>
    public int InitialWidth { get; private set; }

    /// <summary>The screen height captured before any change.</summary>
    public int InitialHeight { get; private set; }
}
