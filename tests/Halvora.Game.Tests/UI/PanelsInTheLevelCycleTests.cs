/*
 * Drives one won level through the real game flow, from connecting to the start of the second
 * level, and checks which panel is active at each stage. The constructor writes two small level
 * files to a temporary folder and points the static AssetLibrary.Root at it, so that must happen
 * before a level loads and be undone afterwards. The test then wires the scene by hand, advances
 * it frame by frame, and compares the panels' texts with PlayerData.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Assets;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Halvora.Game.Flow;
using Halvora.Game.Tests.Flow;
using Halvora.Game.UI;
using Kiv.Sdk.Gm;

namespace Halvora.Game.Tests.UI;

/// <summary>The built panels inside the real level cycle: loading, play, game over claimed with the pointer, the next level.</summary>
public sealed class PanelsInTheLevelCycleTests : PanelsFixture
{
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "halvora-panels-assets-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read by the field initializer, which runs before the constructor bodies, so it holds the
    /// root as it was before this class replaces it.
    /// </summary>
    private readonly string _previousAssets = AssetLibrary.Root;

    public PanelsInTheLevelCycleTests()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "Levels"));
        File.WriteAllText(Path.Combine(_assets, "Levels", "Level_Park.json"), "{\"sky\": \"#88CCEE\"}");
        File.WriteAllText(Path.Combine(_assets, "Levels", "Level_Market.json"), "{\"sky\": \"#EECC88\"}");
        AssetLibrary.Root = _assets;
    }

    public override void Dispose()
    {
        // The static root goes back first, so it does not point at a deleted folder while the rest
        // is torn down.
        AssetLibrary.Root = _previousAssets;
        Directory.Delete(_assets, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void LevelCycle_WithTheBuiltPanels_ClaimingPaysAndLeadsToTheNextLevel()
    {
        GamePanels views = RegisterPanels();
        new SceneObject(Host, "EventSystem").AddComponent<EventSystem>();
        var cover = SceneObject.CreateUi(Host, "Cover", Canvas);
        cover.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.2f, 1f);
        CrossfadeBehaviour crossfade = cover.AddComponent<CrossfadeBehaviour>();
        crossfade.CrossfadeIn = 0.3f;
        crossfade.CrossfadeOut = 0.3f;
        _ = new KivGm(new KivGmGameSettings());
        InGameController inGame = new SceneObject(Host, "InGameController").AddComponent<InGameController>();
        inGame.LevelSource = new FileLevelSource();
        inGame.SetLevels(["Park", "Market"]);
        var closed = new List<string>();
        Panels.Closed += closed.Add;
        new SceneObject(Host, "GameController").AddComponent<GameController>();

        Step();
        Assert.Same(views.Loading, Panels.ActivePanelView);
        Assert.Equal("CONNECTING", views.Loading.StatusText!.Value);

        // Setting the flag plays the part of a finished backend connection; until then the loading
        // panel stays up.
        KivGmControllerBase.IsInitialized = true;
        StepUntil(() => Panels.ActivePanelView == views.InGame);
        Assert.Equal("LEVEL 1", views.InGame.LevelText!.Value);

        inGame.CurrentLevel!.Complete(true, 2.35f);
        StepUntil(() => Panels.ActivePanelView == views.GameOver);
        // Kept while the panel still shows it, so the later balance check compares with what this
        // player was offered and not with a fixed number.
        int earned = views.GameOver.CurrentParams!.EarnedCoin;
        Assert.Equal("LEVEL 1\nCOMPLETED!", views.GameOver.LevelCompleteMessage!.Value);
        // The button appears before it can be used, and the claim has to wait until it is
        // interactable.
        StepUntil(() => views.GameOver.ClaimButton!.Interactable);

        Click(views.GameOver.ClaimButton!.SceneObject);
        Assert.False(views.GameOver.ClaimButton.SceneObject.ActiveSelf);
        StepUntil(() => Panels.ActivePanelView == views.InGame, maxSeconds: 8);

        Assert.Equal(earned, PlayerData.CurrencyAmount);
        Assert.Equal(2, PlayerData.PlayerLevel);
        Assert.Equal("LEVEL 2", views.InGame.LevelText.Value);
        // Claiming must close the panel once; a second close on the way to level 2 would make this
        // count 2.
        Assert.Equal(1, closed.Count(k => k == GameContentTypes.GameOverPanel));
        Assert.False(views.GameOver.SceneObject.ActiveSelf);
        Assert.Equal(GameOverPanel.TopAreaHiddenPosition, views.GameOver.TopArea!.AnchoredPosition);
    }

    // A press and release through the pointer, on the middle of the element as drawn.
    private void Click(SceneObject element)
    {
        // Press and release each get their own frame, so the event system sees the pointer go down
        // and then up.
        Vector2 point = UiLayout.GetScreenRect(element).Center;
        Host.Pointer.SetPointer(point, true);
        Step();
        Host.Pointer.SetPointer(point, false);
        Step();
    }
}
