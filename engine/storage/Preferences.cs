using Halvora.Engine.Platform;

namespace Halvora.Engine.Storage;

/// <summary>
/// The persistent key-value preferences store: int, float and string values by key, held in memory and
/// written as a whole to one JSON file by <see cref="Save"/> (atomically). A missing, unreadable or corrupt
/// file never reaches the game: the store starts empty and a corrupt file is set aside and reported.
/// </summary>
/// <remarks>
/// Each value keeps its kind. Reading a key through another kind's getter (an int key through
/// <see cref="GetFloat"/>, say) returns the default instead of converting, as the usual engine preference
/// stores do, so a changed kind reads as "not set". Nothing is written until <see cref="Save"/>; the app
/// saves on quit. Text is stored as UTF-8, so half of a surrogate pair comes back as U+FFFD.
/// </remarks>
public sealed class Preferences : ISavedStore
{
    private const string Format = "halvora-preferences";
    private const string StoreName = "Preferences";

    private static readonly DefaultStore<Preferences> Defaults = new();

    private readonly PreferenceStore _store;

    /// <summary>Opens the store kept in <paramref name="filePath"/>, reading what it holds now.</summary>
    public Preferences(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        _store = new PreferenceStore(FilePath, Format, StoreName);
        _store.Load(allowAllKinds: false);
    }

    /// <summary>
    /// The process-wide store, opened on first use at "preferences.json" in the data folder (the folder is
    /// made by the first save, so a folder that cannot be made costs the saves, not the game).
    /// </summary>
    public static Preferences Default => Defaults.GetOrOpen(static () => new Preferences(Path.Combine(DataFolder.Path, "preferences.json")));

    public string FilePath { get; }

    /// <summary>Whether a value changed since the last load or save.</summary>
    public bool HasUnsavedChanges => _store.IsDirty;

    /// <summary>
    /// Makes <see cref="Default"/> the store at <paramref name="filePath"/> (the app's data-folder option).
    /// Unsaved changes of the store it replaces are saved to that store's file first.
    /// </summary>
    public static Preferences OpenDefault(string filePath) => Defaults.Replace(new Preferences(filePath));

    public int GetInt(string key, int defaultValue = 0) =>
        _store.TryGet(key, StoredKind.Int, out StoredValue value) ? value.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _store.TryGet(key, StoredKind.Float, out StoredValue value) ? value.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _store.TryGet(key, StoredKind.String, out StoredValue value) ? value.Text! : defaultValue;

    public void SetInt(string key, int value) => _store.Set(key, StoredValue.Of(value));

    public void SetFloat(string key, float value) => _store.Set(key, StoredValue.Of(value));

    /// <summary>Stores <paramref name="value"/>; null is stored as the empty string.</summary>
    public void SetString(string key, string? value) => _store.Set(key, StoredValue.Of(value ?? string.Empty));

    public bool HasKey(string key) => _store.HasKey(key);

    public void DeleteKey(string key) => _store.Delete(key);

    public void DeleteAll() => _store.DeleteAll();

    /// <summary>
    /// Writes every value to <see cref="FilePath"/> when something changed since the last load or save.
    /// Returns false, after logging why, when the file could not be written; the values stay in memory and
    /// the file keeps its last saved state.
    /// </summary>
    public bool Save() => _store.Save(static (writer, _, value) => value.Write(writer));

    /// <summary>
    /// Saves <see cref="Default"/> if it was opened in this run (without opening it otherwise); what the app
    /// calls when it pauses or quits. False when the save failed (reported).
    /// </summary>
    public static bool SaveDefault() => Defaults.SaveIfOpen();

    /// <summary>Forgets the default store without saving it, so each test opens its own.</summary>
    internal static void ResetDefault() => Defaults.Forget();
}
