using Kiv.Sdk.Navigation;

namespace Halvora.Game.UI;

/// <summary>One opening of the game-over panel: the level's result, the coins it pays, and what runs once the panel has finished.</summary>
public class GameOverPanelParams : PanelParams
{
    /// <summary>The <see cref="EarnedCoin"/> that asks the panel to choose the amount itself.</summary>
    public const int PanelChoosesCoins = -1;

    public GameOverPanelParams(bool isSuccess, int earnedCoin, Action? onCompleted)
        : base(GameContentTypes.GameOverPanel)
    {
        IsSuccess = isSuccess;
        EarnedCoin = earnedCoin;
        OnCompleted = onCompleted;
    }

    public bool IsSuccess { get; }

    /// <summary>The coins of the level; the panel writes its own choice back here when it was <see cref="PanelChoosesCoins"/>.</summary>
    public int EarnedCoin { get; set; }

    /// <summary>Invoked once, when the panel has finished its exit.</summary>
    public Action? OnCompleted { get; }
}
