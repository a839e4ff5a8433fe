/*
 * Tests how AssetLibrary turns asset paths into files, picks loaders and words its errors. The
 * library keeps its root and loaders in static state, so the constructor resets it, points it at a
 * new temporary folder and registers one loader, and Dispose resets it again. xUnit creates the
 * class anew for each test case, so each one gets its own files.
 */
using Halvora.Engine.Assets;

namespace Halvora.Engine.Tests.Assets;

/// <summary>
/// The class serves as its own collection definition, which keeps these tests from running beside
/// others that could see the changed static root.
/// </summary>
[Collection(nameof(AssetLibraryTests))]
[CollectionDefinition(nameof(AssetLibraryTests), DisableParallelization = true)]
public sealed class AssetLibraryTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halvora-assets-").FullName;
    private readonly string _root;

    public AssetLibraryTests()
    {
        // The root is a subfolder, so secret.txt can lie outside it and still be removed with the
        // rest.
        _root = Path.Combine(_folder, "assets");
        Directory.CreateDirectory(Path.Combine(_root, "Levels"));
        File.WriteAllText(Path.Combine(_root, "Levels", "Level_3.level"), "doors=4");
        File.WriteAllText(Path.Combine(_root, "Levels", "Level_Broken.level"), "doors=many");
        // Starts with a byte order mark, which LoadText must strip to return plain "hello".
        File.WriteAllText(Path.Combine(_root, "Levels", "Notes.txt"), "\uFEFFhello");
        File.WriteAllText(Path.Combine(_folder, "secret.txt"), "outside");
        // Reset comes first, so that the root and loader set next are not lost and nothing from an
        // earlier test remains.
        AssetLibrary.ResetForTests();
        AssetLibrary.Root = _root;
        // Takes the number after the equals sign, so "doors=many" makes int.Parse throw the
        // FormatException that the malformed-file test looks for.
        AssetLibrary.RegisterLoader(".level", path => new Level(int.Parse(File.ReadAllText(path).Split('=')[1])));
    }

    public void Dispose()
    {
        AssetLibrary.ResetForTests();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("Levels/Level_3")]
    [InlineData("Levels/Level_3.level")]
    [InlineData("Levels\\Level_3")]
    public void Load_RegisteredLoader_WithOrWithoutExtension(string path) =>
        Assert.Equal(new Level(4), AssetLibrary.Load<Level>(path));

    [Theory]
    [InlineData("Levels/Notes", "hello")]
    [InlineData("Levels/Notes.txt", "hello")]
    [InlineData("Levels/Level_3", "doors=4")]
    public void LoadText_WithOrWithoutExtension_ReadsWithoutMark(string path, string expected) =>
        Assert.Equal(expected, AssetLibrary.LoadText(path));

    /// <summary>
    /// No extension was given and no file matched, so the message can only name the path without
    /// one. The throwing call and the Try call must both show it in full.
    /// </summary>
    [Fact]
    public void Load_MissingAsset_ErrorNamesFullPath()
    {
        var error = Assert.Throws<AssetException>(() => AssetLibrary.Load<Level>("Levels/Level_9"));

        Assert.Contains(Path.Combine(_root, "Levels", "Level_9"), error.Message);
        Assert.False(AssetLibrary.TryLoadText("Levels/Level_9", out _, out string textError));
        Assert.Contains(Path.Combine(_root, "Levels", "Level_9"), textError);
    }

    [Fact]
    public void Load_MalformedFile_ErrorNamesFileAndCause()
    {
        var error = Assert.Throws<AssetException>(() => AssetLibrary.Load<Level>("Levels/Level_Broken"));

        Assert.Contains(Path.Combine(_root, "Levels", "Level_Broken.level"), error.Message);
        Assert.IsType<FormatException>(error.InnerException);
    }

    /// <summary>
    /// Level_3 does exist, so the failure can come only from the missing loader for Uri.
    /// </summary>
    [Fact]
    public void Load_TypeWithoutLoader_ErrorNamesType()
    {
        Assert.False(AssetLibrary.TryLoad("Levels/Level_3", out Uri? _, out string error));
        Assert.Contains("no loader is registered", error);
    }

    /// <summary>
    /// secret.txt really exists one level above the root, so for the rows with '..' the expected
    /// reason shows that the path was refused by rule and not merely not found. LoadBytes must turn
    /// down the same paths.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt", "'..' is not allowed")]
    [InlineData("Levels/../../secret.txt", "'..' is not allowed")]
    [InlineData("Levels\\..\\..\\secret", "'..' is not allowed")]
    [InlineData("/etc/passwd", "is absolute")]
    [InlineData("C:/secret.txt", "is absolute")]
    [InlineData("Levels/\0Level_3", "control characters")]
    [InlineData("Levels/*", "wildcard")]
    [InlineData(" ", "empty")]
    public void LoadText_PathOutsideAssets_Refused(string path, string reason)
    {
        Assert.False(AssetLibrary.TryLoadText(path, out string? text, out string error));

        Assert.Null(text);
        Assert.Contains(reason, error);
        Assert.Throws<AssetException>(() => AssetLibrary.LoadBytes(path));
    }

    /// <summary>
    /// A record compares by value, which lets the load test check the result against a new
    /// Level(4).
    /// </summary>
    private sealed record Level(int Doors);
}
