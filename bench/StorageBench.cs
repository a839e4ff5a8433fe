/*
 * Measures JSON parsing and writing, and saving two key-value stores, on data that Setup builds
 * before the timed calls. Setup serializes its sample objects to get the texts that the parsing
 * benchmarks read back. The two save benchmarks share one counter and write into a temporary
 * folder, which Cleanup deletes.
 */
using BenchmarkDotNet.Attributes;
using Halvora.Engine.Json;
using Halvora.Engine.Storage;

namespace Halvora.Bench;

/// <summary>
/// The stores and JSON at the sizes the game meets: a settings answer of the backend, a progress report,
/// and saving a store of a hundred keys (a whole-file atomic write, flushed to the disk).
/// </summary>
[MemoryDiagnoser]
public class StorageBench
{
    private string _settingsText = "";
    private string _progressText = "";
    private object? _settings;
    private ProgressCollection _progress = new();
    private string _folder = "";
    private Preferences _preferences = null!;
    private SecurePreferences _secure = null!;
    private int _counter;

    [GlobalSetup]
    public void Setup()
    {
        var settings = new Dictionary<string, object?>();
        for (int i = 0; i < 50; i++)
        {
            // The branches have no common type, so each value is boxed as its own: 0 gives the int
            // 0, 1 gives the double 0.5, and 2 gives a string whose quotes must be escaped in
            // JSON.
            settings[$"setting{i}"] = i % 3 == 0 ? i : i % 3 == 1 ? i * 0.5 : $"value {i} with \"escapes\"";
        }

        settings["nested"] = new Dictionary<string, object?> { ["list"] = new List<object?> { 1L, 2L, 3L, true, null } };
        _settingsText = Json.Serialize(settings);
        // SerializeSettings then works on the types the parser yields, not on the dictionary built
        // above.
        _settings = Json.Parse(_settingsText);

        for (int i = 1; i <= 20; i++)
        {
            // For i = 1 this is L001 with duration 31 and status 1; for i = 20, L020 with 50 and
            // 0.
            _progress.ProgressList.Add(new Progress { stepName = $"L{i:D3}", stepCount = 1, stepDuration = 30 + i, status = i % 2 });
        }

        _progressText = JsonObjects.ToJson(_progress);

        _folder = Path.Combine(Path.GetTempPath(), "halvora-bench-" + Guid.NewGuid().ToString("N"));
        _preferences = new Preferences(Path.Combine(_folder, "preferences.json"));
        _secure = new SecurePreferences(Path.Combine(_folder, "secure.json"), Path.Combine(_folder, "secure.key"));
        for (int i = 0; i < 100; i++)
        {
            _preferences.SetInt($"int{i}", i);
            _preferences.SetString($"text{i}", $"value {i}");
            _secure.SetInt($"int{i}", i);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public object? ParseSettings() => Json.Parse(_settingsText);

    [Benchmark]
    public string SerializeSettings() => Json.Serialize(_settings);

    [Benchmark]
    public string ProgressToJson() => JsonObjects.ToJson(_progress);

    [Benchmark]
    public ProgressCollection ProgressFromJson() => JsonObjects.FromJson<ProgressCollection>(_progressText);

    [Benchmark]
    public bool SavePreferences()
    {
        // The new number makes each save follow a real change to the store.
        _preferences.SetInt("counter", ++_counter);
        return _preferences.Save();
    }

    [Benchmark]
    public bool SaveSecurePreferences()
    {
        _secure.SetInt("counter", ++_counter);
        return _secure.Save();
    }

    public sealed class Progress
    {
        public string stepName = "";
        public int stepCount;
        public int stepDuration;
        public int status;
    }

    /// <summary>
    /// Must be public because ProgressFromJson returns it, and Progress with it as the element type
    /// of a public field.
    /// </summary>
    public sealed class ProgressCollection
    {
        public List<Progress> ProgressList = [];
    }
}
