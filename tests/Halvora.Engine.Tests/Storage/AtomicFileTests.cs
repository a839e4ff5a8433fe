/*
 * Exercises AtomicFile on the real file system: a test makes its own TempFolder, acts on a path
 * inside it and then inspects what is left on disk. Failures are provoked by placing a directory
 * where a file has to go, either at the temporary path or at the target, so that a different step
 * of the write breaks each time. The set-aside tests check that a file can be moved or copied to a
 * fresh name, and that a missing source gives null and a reason instead of an exception.
 */
using Halvora.Engine.Storage;

namespace Halvora.Engine.Tests.Storage;

public sealed class AtomicFileTests
{
    [Fact]
    public void WriteAllText_ExistingFile_ReplacedByRenameNotRewrittenInPlace()
    {
        using var folder = new TempFolder();
        string path = folder.File("data.json");
        AtomicFile.WriteAllText(path, "old complete contents");

        // A reader that opened the old file keeps seeing all of it: the new contents arrive as a new file
        // renamed over the old name, never by truncating and rewriting the old one.
        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        AtomicFile.WriteAllText(path, "new contents");

        Assert.Equal("old complete contents", new StreamReader(reader).ReadToEnd());
        Assert.Equal("new contents", File.ReadAllText(path));
        Assert.False(File.Exists(AtomicFile.TemporaryPathFor(path)));
    }

    [Fact]
    public void WriteAllText_TemporaryFileCannotBeMade_ThrowsAndLeavesTargetUnchanged()
    {
        using var folder = new TempFolder();
        string path = folder.File("data.json");
        AtomicFile.WriteAllText(path, "kept");
        // A directory under the temporary name blocks the first step of the write, so the target
        // must still hold its old text afterwards.
        Directory.CreateDirectory(AtomicFile.TemporaryPathFor(path));

        var error = Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllText(path, "lost"));

        // Which of the two exceptions arrives depends on the platform, so both pass; the type name
        // is only the message shown on failure.
        Assert.True(error is IOException or UnauthorizedAccessException, error.GetType().Name);

        Assert.Equal("kept", File.ReadAllText(path));
    }

    [Fact]
    public void WriteAllText_TargetCannotBeReplaced_ThrowsAndRemovesTemporaryFile()
    {
        using var folder = new TempFolder();
        string path = folder.File("data.json");
        // Here the temporary file can be written and only the rename onto the directory fails,
        // which is the path where the temporary file has to be cleaned up.
        Directory.CreateDirectory(path);

        var error = Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllText(path, "x"));

        Assert.True(error is IOException or UnauthorizedAccessException, error.GetType().Name);

        Assert.False(File.Exists(AtomicFile.TemporaryPathFor(path)));
    }

    [Fact]
    public void WriteAllText_OwnerOnly_LeavesNoAccessToOthers()
    {
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws, so the test
        // passes there without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var folder = new TempFolder();
        string path = folder.File("secret");

        AtomicFile.WriteAllText(path, "s", ownerOnly: true);

        // Compares the whole mode, so a single extra bit for group, others or execution fails the
        // test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetAside_TwiceInARow_KeepsBothCopiesUnderDistinctNames(bool move)
    {
        using var folder = new TempFolder();
        string path = folder.File("data.json");
        File.WriteAllText(path, "first");

        string? one = move ? AtomicFile.MoveAside(path, "corrupt", out _) : AtomicFile.CopyAside(path, "corrupt", out _);
        // After a move this creates the file anew; after a copy it overwrites the one still there.
        File.WriteAllText(path, "second");
        string? two = move ? AtomicFile.MoveAside(path, "corrupt", out _) : AtomicFile.CopyAside(path, "corrupt", out _);

        Assert.NotNull(one);
        Assert.NotNull(two);
        Assert.NotEqual(one, two);
        Assert.StartsWith(path + ".corrupt-", one);
        Assert.Equal("first", File.ReadAllText(one));
        Assert.Equal("second", File.ReadAllText(two));
        // Only the copy leaves the source in place.
        Assert.Equal(!move, File.Exists(path));
    }

    [Fact]
    public void MoveAside_MissingFile_ReturnsNullWithReason()
    {
        using var folder = new TempFolder();

        string? aside = AtomicFile.MoveAside(folder.File("none.json"), "corrupt", out string? error);

        Assert.Null(aside);
        Assert.False(string.IsNullOrEmpty(error));
    }
}
