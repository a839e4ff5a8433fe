using System.Security.Cryptography;
using Halvora.Engine.Platform;

namespace Halvora.Engine.Storage;

/// <summary>
/// The install's secret for integrity codes: 32 random bytes kept, base64-encoded, in a file of its own
/// (readable by the owner only), made on first use. Never logged.
/// </summary>
internal static class InstallKey
{
    public const int Length = 32;

    /// <summary>
    /// The key in <paramref name="path"/>; a new one when the file is missing or unusable. A new key that
    /// could not be written leaves <paramref name="persisted"/> false (reported): nothing may be saved under
    /// it until <see cref="TryPersist"/> succeeds.
    /// </summary>
    public static byte[] LoadOrCreate(string path, string storeName, out bool persisted)
    {
        persisted = true;
        if (File.Exists(path))
        {
            string? problem;
            try
            {
                byte[] key = Convert.FromBase64String(File.ReadAllText(path).Trim());
                if (key.Length == Length)
                {
                    return key;
                }

                problem = $"it holds {key.Length} bytes instead of {Length}";
            }
            catch (FormatException)
            {
                problem = "it is not base64 text";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"it cannot be read: {e.Message}";
            }

            string? aside = AtomicFile.MoveAside(path, "corrupt", out string? error);
            string moved = aside is not null ? $"it was moved to '{aside}'" : $"it could not be moved aside ({error})";
            PlatformLog.Error($"{storeName}: the key file '{path}' is unusable because {problem}; {moved} and a new key is made, so values stored under the old one read as missing.");
        }

        byte[] fresh = RandomNumberGenerator.GetBytes(Length);
        persisted = TryPersist(path, fresh, storeName);
        return fresh;
    }

    /// <summary>Writes <paramref name="key"/> to <paramref name="path"/>; false (reported) when it cannot.</summary>
    public static bool TryPersist(string path, byte[] key, string storeName)
    {
        try
        {
            AtomicFile.WriteAllText(path, Convert.ToBase64String(key) + "\n", ownerOnly: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"{storeName}: could not write the key file '{path}': {e.Message}.");
            return false;
        }
    }
}
