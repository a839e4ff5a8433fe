using Halvora.Engine.Storage;

namespace Kiv.Sdk.Gm;

/// <summary>A yes/no preference stored as the integer 1 or 0 in the default preferences store; anything but 1 reads as no.</summary>
internal static class PreferenceFlag
{
    public static bool Read(string key) => Preferences.Default.GetInt(key) == 1;

    /// <summary>Stores the flag and saves at once: a flag says something was done, and a kill must not undo it.</summary>
    public static void Write(string key, bool value)
    {
        Preferences.Default.SetInt(key, value ? 1 : 0);
        Preferences.Default.Save();
    }
}
