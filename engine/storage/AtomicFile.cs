using System.Globalization;
using System.Text;

namespace Halvora.Engine.Storage;

/// <summary>
/// Whole-file writes that never leave a torn file: the bytes go to a temporary file beside the target,
/// are flushed to the disk, and the temporary file is renamed over the target. A crash or a kill at any
/// moment leaves either the previous complete file or the new one.
/// </summary>
public static class AtomicFile
{
    /// <summary>The temporary file a write to <paramref name="path"/> goes through; a leftover one is an unfinished write.</summary>
    public static string TemporaryPathFor(string path) => path + ".tmp";

    /// <summary>Replaces the contents of <paramref name="path"/> with <paramref name="contents"/> (UTF-8, no BOM).</summary>
    /// <exception cref="IOException">The folder cannot be written; the target keeps its previous contents.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the target is not writable; the target is unchanged.</exception>
    public static void WriteAllText(string path, string contents, bool ownerOnly = false) =>
        WriteAllBytes(path, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(contents), ownerOnly);

    /// <summary>
    /// Replaces the contents of <paramref name="path"/> with <paramref name="bytes"/>. With
    /// <paramref name="ownerOnly"/> the file is readable and writable by its owner alone (where the system has
    /// such permissions).
    /// </summary>
    /// <exception cref="IOException">The folder cannot be written; the target keeps its previous contents.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the target is not writable; the target is unchanged.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false)
    {
        string fullPath = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        string temporary = TemporaryPathFor(fullPath);
        try
        {
            // Unbuffered: the bytes go down in one write, so a buffer would only be a copy.
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                if (ownerOnly && !OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(stream.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                }

                stream.Write(bytes);

                // The data must be on the disk before the rename makes it the file of record.
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Renames <paramref name="path"/> to "<paramref name="path"/>.<paramref name="label"/>-&lt;UTC time&gt;" so a
    /// fresh file can take its place while the old contents stay on disk. Returns the new path, or null
    /// (with the reason in <paramref name="error"/>) when the file could not be moved. Never throws.
    /// </summary>
    public static string? MoveAside(string path, string label, out string? error) => SetAside(path, label, move: true, out error);

    /// <summary>Like <see cref="MoveAside"/> but keeps <paramref name="path"/> in place and sets a copy aside.</summary>
    public static string? CopyAside(string path, string label, out string? error) => SetAside(path, label, move: false, out error);

    private static string? SetAside(string path, string label, bool move, out string? error)
    {
        try
        {
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
            string aside = $"{path}.{label}-{stamp}";
            for (int n = 1; File.Exists(aside); n++)
            {
                aside = $"{path}.{label}-{stamp}-{n}";
            }

            if (move)
            {
                File.Move(path, aside);
            }
            else
            {
                File.Copy(path, aside);
            }

            error = null;
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next write replaces it anyway.
        }
    }
}
