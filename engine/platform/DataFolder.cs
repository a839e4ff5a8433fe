namespace Halvora.Engine.Platform;

/// <summary>Where the player's data lives: the stores, the log file and the events file.</summary>
public static class DataFolder
{
    private static string? _path;

    /// <summary>
    /// The folder itself: set by the app's data-folder option, otherwise the user's data home
    /// ($XDG_DATA_HOME/Halvora, or ~/.local/share/Halvora).
    /// </summary>
    public static string Path
    {
        get => _path ??= DefaultPath();
        set => _path = System.IO.Path.GetFullPath(value);
    }

    public static string Combine(string fileName)
    {
        Directory.CreateDirectory(Path);
        return System.IO.Path.Combine(Path, fileName);
    }

    private static string DefaultPath()
    {
        string? home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return System.IO.Path.Combine(home, "Halvora");
    }
}
