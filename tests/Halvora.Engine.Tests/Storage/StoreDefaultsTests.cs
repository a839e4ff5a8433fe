/*
 * Tests the shared stores behind Preferences.Default and SecurePreferences.Default, which live in
 * static state and take their paths from DataFolder. The constructor points that folder at a
 * TempFolder and resets both stores, and Dispose undoes this; xUnit creates a new instance per
 * test, so the pair runs around each one. The tests then cover opening on first use, switching to
 * another path and saving without opening.
 */
using Halvora.Engine.Platform;
using Halvora.Engine.Storage;

namespace Halvora.Engine.Tests.Storage;

/// <summary>The process-wide stores; these tests change the data folder, so they run alone.</summary>
[Collection(nameof(StoreDefaultsTests))]
public sealed class StoreDefaultsTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this records the folder before it is
    /// replaced.
    /// </summary>
    private readonly string _previousDataFolder = DataFolder.Path;
    private readonly TempFolder _folder = new();

    public StoreDefaultsTests()
    {
        // The folder must be set before a store is opened again, because the paths follow from it.
        DataFolder.Path = _folder.Path;
        Preferences.ResetDefault();
        SecurePreferences.ResetDefault();
    }

    public void Dispose()
    {
        // The stores are dropped before the folder is restored and deleted, so later code does not
        // get one that still points into the removed folder.
        Preferences.ResetDefault();
        SecurePreferences.ResetDefault();
        DataFolder.Path = _previousDataFolder;
        _folder.Dispose();
    }

    [Fact]
    public void Default_FirstUse_OpensTheStoresInTheDataFolder()
    {
        Assert.Equal(_folder.File("preferences.json"), Preferences.Default.FilePath);
        Assert.Same(Preferences.Default, Preferences.Default);
        Assert.Equal(_folder.File("secure-preferences.json"), SecurePreferences.Default.FilePath);
        Assert.Equal(_folder.File("secure-preferences.key"), SecurePreferences.Default.KeyFilePath);
        // Opening alone creates the key file; nothing has been saved here.
        Assert.True(File.Exists(SecurePreferences.Default.KeyFilePath));
    }

    [Fact]
    public void OpenDefault_AnotherPath_BecomesDefaultAfterSavingThePreviousChanges()
    {
        Preferences.Default.SetInt("a", 1);
        SecurePreferences.Default.SetInt("b", 2);
        // This folder does not exist yet, and both stores must still open in it.
        string otherFolder = Path.Combine(_folder.Path, "other");

        Preferences opened = Preferences.OpenDefault(Path.Combine(otherFolder, "preferences.json"));
        SecurePreferences openedSecure = SecurePreferences.OpenDefault(
            Path.Combine(otherFolder, "secure-preferences.json"),
            Path.Combine(otherFolder, "secure-preferences.key"));

        Assert.Same(opened, Preferences.Default);
        Assert.Same(openedSecure, SecurePreferences.Default);
        Assert.False(opened.HasKey("a"));
        // The test never calls Save, so the value can only be on disk because OpenDefault wrote
        // the pending changes of the store it replaced.
        Assert.Equal(1, new Preferences(_folder.File("preferences.json")).GetInt("a"));
        Assert.Equal(2, new SecurePreferences(_folder.File("secure-preferences.json"), _folder.File("secure-preferences.key")).GetInt("b"));
    }

    [Fact]
    public void SaveDefault_OpenedStores_WritesTheirChanges_UnopenedStoresStayUnopened()
    {
        // With no store open there is nothing to write, which counts as success. The absent key
        // file shows that the call did not open the secure store, since opening creates it.
        Assert.True(Preferences.SaveDefault());
        Assert.True(SecurePreferences.SaveDefault());
        Assert.False(File.Exists(_folder.File("preferences.json")));
        Assert.False(File.Exists(_folder.File("secure-preferences.key")));

        Preferences.Default.SetString("gmDeviceId", "device");
        SecurePreferences.Default.SetLong("LastActiveAt", 42);
        Assert.True(Preferences.SaveDefault());
        Assert.True(SecurePreferences.SaveDefault());

        // Read through new instances, so the values come from disk and not from the shared stores.
        Assert.Equal("device", new Preferences(_folder.File("preferences.json")).GetString("gmDeviceId"));
        Assert.Equal(42, new SecurePreferences(_folder.File("secure-preferences.json"), _folder.File("secure-preferences.key")).GetLong("LastActiveAt"));
    }
}
