using System.Globalization;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Game.Flow;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Navigation;
using Kiv.Sdk.Stats;

namespace Halvora.App;

/// <summary>
/// Writes the course of play to the log in plain lines a developer (and the end-to-end tests) can follow:
/// each level's start with the player level and the level's name, each end with its result, and each
/// change of the coin balance with what was paid, and each popup opened. Lines begin "play: ".
/// </summary>
internal sealed class PlayJournal : IDisposable
{
    private readonly Host _host;
    private readonly InGameController _inGame;
    private readonly PopupManager? _popups;
    private BaseStat? _coins;
    private int _lastCoins;

    public PlayJournal(Host host, InGameController inGame)
    {
        _host = host;
        _inGame = inGame;
        InGameController.GameStarted += OnGameStarted;
        InGameController.GameEnded += OnGameEnded;
        _popups = Nav.Popup;
        if (_popups is not null)
        {
            _popups.Opened += OnPopupOpened;
        }

        _coins = PlayerStats.GetStat(Halvora.Game.Flow.StatKeys.CurrencyAmount);
        if (_coins is not null)
        {
            _lastCoins = PlayerData.CurrencyAmount;
            _coins.Changed += OnCoinsChanged;
        }

        PlatformLog.Info($"play: player level {Number(PlayerData.PlayerLevel)}, coins {Number(_lastCoins)}");
    }

    public void Dispose()
    {
        InGameController.GameStarted -= OnGameStarted;
        InGameController.GameEnded -= OnGameEnded;
        if (_popups is not null)
        {
            _popups.Opened -= OnPopupOpened;
        }

        if (_coins is not null)
        {
            _coins.Changed -= OnCoinsChanged;
        }
    }

    private void OnGameStarted()
    {
        IReadOnlyList<string> levels = _inGame.Levels;
        string name = levels.Count > 0 ? levels[InGameController.LevelIndex(PlayerData.PlayerLevel, levels.Count)] : "?";
        PlatformLog.Info($"play: level {Number(PlayerData.PlayerLevel)} ({name}) started at {Seconds()} s, player {Number(KivGm.PlayerId)}");
    }

    private void OnGameEnded(bool success) =>
        PlatformLog.Info($"play: level {Number(PlayerData.PlayerLevel)} {(success ? "won" : "lost")} at {Seconds()} s");

    private static void OnPopupOpened(string key) => PlatformLog.Info($"play: popup {key} opened");

    private void OnCoinsChanged()
    {
        int now = PlayerData.CurrencyAmount;
        PlatformLog.Info($"play: coins {Number(_lastCoins)} -> {Number(now)} ({(now >= _lastCoins ? "+" : string.Empty)}{Number(now - _lastCoins)})");
        _lastCoins = now;
    }

    private string Seconds() => _host.Time.UnscaledTime.ToString("F1", CultureInfo.InvariantCulture);

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}
