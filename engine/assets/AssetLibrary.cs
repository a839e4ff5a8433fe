using System.Diagnostics.CodeAnalysis;
using System.Text;
using Halvora.Engine.Platform;

namespace Halvora.Engine.Assets;

/// <summary>
/// Loads the game's data files by path relative to the assets folder ("Levels/Level_3", with or without
/// its extension). Typed assets go through loaders registered per type and extension. A path can never
/// leave the assets folder; every failure names the asset path and the file it looked for.
/// </summary>
public static class AssetLibrary
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, List<(string Extension, Delegate Loader)>> Loaders = [];
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static string? _root;

    /// <summary>
    /// The assets folder: set by the app, otherwise the assets/ folder beside the executable, or else the
    /// first assets/ folder found walking up from the current directory (a run from the source tree).
    /// </summary>
    public static string Root
    {
        get => _root ??= FindRoot();
        set => _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
    }

    /// <summary>Makes <see cref="Load{T}"/> read files ending in <paramref name="extension"/> with <paramref name="loader"/>,
    /// which gets the file's full path. Registering the same type and extension again replaces the loader.</summary>
    public static void RegisterLoader<T>(string extension, Func<string, T> loader)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(extension);
        ArgumentNullException.ThrowIfNull(loader);
        string normalized = (extension.StartsWith('.') ? extension : "." + extension).ToLowerInvariant();
        lock (Gate)
        {
            if (!Loaders.TryGetValue(typeof(T), out var list))
            {
                Loaders[typeof(T)] = list = [];
            }

            list.RemoveAll(entry => entry.Extension == normalized);
            list.Add((normalized, loader));
        }
    }

    /// <summary>Loads a typed asset; throws <see cref="AssetException"/> when it is missing, malformed or has no loader.</summary>
    public static T Load<T>(string path) =>
        TryLoad(path, out T? asset, out string error, out Exception? cause) ? asset! : throw Failure(error, cause);

    public static bool TryLoad<T>(string path, [MaybeNullWhen(false)] out T asset, out string error) =>
        TryLoad(path, out asset, out error, out _);

    /// <summary>Reads a UTF-8 text asset; throws <see cref="AssetException"/> when it is missing, unreadable or not UTF-8.</summary>
    public static string LoadText(string path) =>
        TryLoadText(path, out string? text, out string error, out Exception? cause) ? text : throw Failure(error, cause);

    public static bool TryLoadText(string path, [NotNullWhen(true)] out string? text, out string error) =>
        TryLoadText(path, out text, out error, out _);

    /// <summary>Reads an asset's bytes; throws <see cref="AssetException"/> when it is missing or unreadable.</summary>
    public static byte[] LoadBytes(string path) =>
        TryLoadBytes(path, out byte[]? bytes, out string error, out Exception? cause) ? bytes : throw Failure(error, cause);

    public static bool TryLoadBytes(string path, [NotNullWhen(true)] out byte[]? bytes, out string error) =>
        TryLoadBytes(path, out bytes, out error, out _);

    internal static void ResetForTests()
    {
        _root = null;
        lock (Gate)
        {
            Loaders.Clear();
        }
    }

    private static bool TryLoad<T>(string path, [MaybeNullWhen(false)] out T asset, out string error, out Exception? cause)
    {
        asset = default;
        cause = null;
        List<(string Extension, Delegate Loader)> loaders;
        lock (Gate)
        {
            loaders = Loaders.TryGetValue(typeof(T), out var registered) ? [.. registered] : [];
        }

        if (loaders.Count == 0)
        {
            error = $"Asset '{path}' cannot be loaded as {typeof(T).Name}: no loader is registered for that type.";
            return false;
        }

        var extensions = new string[loaders.Count];
        for (int i = 0; i < loaders.Count; i++)
        {
            extensions[i] = loaders[i].Extension;
        }

        if (!TryLocate(path, extensions, out string? file, out error))
        {
            return false;
        }

        string extension = Path.GetExtension(file).ToLowerInvariant();
        Func<string, T>? loader = null;
        foreach (var entry in loaders)
        {
            if (entry.Extension == extension)
            {
                loader = (Func<string, T>)entry.Loader;
            }
        }

        if (loader is null)
        {
            error = $"Asset '{path}' ({file}) cannot be loaded as {typeof(T).Name}: no loader reads '{extension}' files (loaders: {string.Join(", ", extensions)}).";
            return false;
        }

        try
        {
            asset = loader(file);
        }
        catch (Exception e)
        {
            cause = e;
            error = $"Asset '{path}' ({file}) cannot be loaded as {typeof(T).Name}: {e.Message}";
            return false;
        }

        if (asset is null)
        {
            error = $"Asset '{path}' ({file}) cannot be loaded as {typeof(T).Name}: the loader returned nothing.";
            return false;
        }

        return true;
    }

    private static bool TryLoadText(string path, [NotNullWhen(true)] out string? text, out string error, out Exception? cause)
    {
        text = null;
        if (!TryLoadBytes(path, out byte[]? bytes, out error, out cause, out string? file))
        {
            return false;
        }

        ReadOnlySpan<byte> content = bytes;
        ReadOnlySpan<byte> byteOrderMark = [0xEF, 0xBB, 0xBF];
        if (content.StartsWith(byteOrderMark))
        {
            content = content[byteOrderMark.Length..];
        }

        try
        {
            text = StrictUtf8.GetString(content);
            return true;
        }
        catch (DecoderFallbackException e)
        {
            cause = e;
            error = $"Asset '{path}' ({file}) is not valid UTF-8 text: {e.Message}";
            return false;
        }
    }

    private static bool TryLoadBytes(string path, [NotNullWhen(true)] out byte[]? bytes, out string error, out Exception? cause) =>
        TryLoadBytes(path, out bytes, out error, out cause, out _);

    private static bool TryLoadBytes(string path, [NotNullWhen(true)] out byte[]? bytes, out string error, out Exception? cause, out string? file)
    {
        bytes = null;
        cause = null;
        if (!TryLocate(path, null, out file, out error))
        {
            return false;
        }

        try
        {
            bytes = File.ReadAllBytes(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            cause = e;
            error = $"Asset '{path}' ({file}) cannot be read: {e.Message}";
            return false;
        }
    }

    // Finds the file for an asset path: the path as given, then with one of the extensions, or (without a
    // list) any single file of that name whatever its extension.
    private static bool TryLocate(string path, string[]? extensions, [NotNullWhen(true)] out string? file, out string error)
    {
        file = null;
        if (!TryFullPath(path, out string? full, out error))
        {
            return false;
        }

        if (File.Exists(full))
        {
            file = full;
            return true;
        }

        if (extensions is not null)
        {
            foreach (string extension in extensions)
            {
                if (File.Exists(full + extension))
                {
                    file = full + extension;
                    return true;
                }
            }

            error = $"Asset '{path}' not found: no file {full} or {full}{{{string.Join(",", extensions)}}} in the assets folder.";
            return false;
        }

        string? folder = Path.GetDirectoryName(full);
        string name = Path.GetFileName(full);
        if (folder is not null && name.Length > 0 && Directory.Exists(folder))
        {
            string[] matches = Directory.GetFiles(folder, name + ".*");
            Array.Sort(matches, StringComparer.Ordinal);
            if (matches.Length == 1)
            {
                file = matches[0];
                return true;
            }

            if (matches.Length > 1)
            {
                error = $"Asset '{path}' is ambiguous: {string.Join(", ", matches)}; give the extension.";
                return false;
            }
        }

        error = $"Asset '{path}' not found: no file {full} (with any extension) in the assets folder.";
        return false;
    }

    // Asset paths come from data files and settings: they stay relative, inside the assets folder.
    private static bool TryFullPath(string path, [NotNullWhen(true)] out string? full, out string error)
    {
        full = null;
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(path))
        {
            error = "The asset path is empty.";
            return false;
        }

        foreach (char c in path)
        {
            if (char.IsControl(c))
            {
                error = $"Asset path '{path.Replace('\0', ' ')}' contains control characters.";
                return false;
            }

            // The name search below treats these as wildcards.
            if (c is '*' or '?')
            {
                error = $"Asset path '{path}' contains a wildcard ('*' or '?').";
                return false;
            }
        }

        string relative = path.Replace('\\', '/');
        if (relative.StartsWith('/') || Path.IsPathRooted(relative) || relative.Contains(':'))
        {
            error = $"Asset path '{path}' is absolute; asset paths are relative to the assets folder.";
            return false;
        }

        foreach (string segment in relative.Split('/'))
        {
            if (segment == "..")
            {
                error = $"Asset path '{path}' leaves the assets folder ('..' is not allowed).";
                return false;
            }
        }

        string root = Root;
        full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            error = $"Asset path '{path}' leaves the assets folder {root}.";
            full = null;
            return false;
        }

        return true;
    }

    private static AssetException Failure(string error, Exception? cause) =>
        cause is null ? new AssetException(error) : new AssetException(error, cause);

    private static string FindRoot()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside))
        {
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath(beside));
        }

        for (DirectoryInfo? folder = new(Directory.GetCurrentDirectory()); folder is not null; folder = folder.Parent)
        {
            string candidate = Path.Combine(folder.FullName, "assets");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        PlatformLog.Warning($"No assets folder beside the executable ({beside}) or above the current directory; assets will not load.");
        return Path.TrimEndingDirectorySeparator(Path.GetFullPath(beside));
    }
}
