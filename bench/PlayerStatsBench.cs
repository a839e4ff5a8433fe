using BenchmarkDotNet.Attributes;
using Halvora.Engine.Scene;
using Halvora.Engine.Storage;
using Halvora.Game.Flow;
using Kiv.Sdk.Stats;

namespace Halvora.Bench;

/// <summary>
/// The stats store as the game uses it: reading a stat (the coin counter and level text read them often)
/// and the periodic save when nothing changed, which must cost next to nothing.
/// </summary>
[MemoryDiagnoser]
public class PlayerStatsBench
{
    private string _folder = "";
    private int _coins;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "halvora-bench-stats-" + Guid.NewGuid().ToString("N"));
        _ = new Host();
        var store = new SecurePreferences(Path.Combine(_folder, "secure.json"), Path.Combine(_folder, "secure.key"));
        PlayerStats.Initialize(PlayerData.Stats, store);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public int GetInt() => PlayerStats.Get<int>(Halvora.Game.Flow.StatKeys.PlayerLevel);

    [Benchmark]
    public bool GetBool() => PlayerStats.Get<bool>(Halvora.Game.Flow.StatKeys.Vibration);

    [Benchmark]
    public void SaveDirtyStatsClean() => PlayerStats.SaveDirtyStats();

    /// <summary>One change written through to the file (HMAC and an atomic, flushed write).</summary>
    [Benchmark]
    public void SetAndSave()
    {
        PlayerStats.Set(Halvora.Game.Flow.StatKeys.CurrencyAmount, ++_coins);
        PlayerStats.SaveDirtyStats();
    }
}
