/*
 * Runs the autoplay bot through two whole levels and checks what it chose, claimed and was paid.
 * The test builds the scene by hand, from camera, panels and drag catcher to tutorial, fade and
 * game controllers, then attaches the bot and steps frames until two levels have ended. Static
 * events collect the endings and the layout of each level as it starts, and the doors in those
 * layouts are examined afterwards. Much of the state is static, so it is put back when the test is
 * disposed.
 */
using Halvora.Engine;
using Halvora.Engine.Assets;
using Halvora.Engine.Cameras;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Halvora.Game.Flow;
using Halvora.Game.Level;
using Halvora.Game.Level.Autoplay;
using Halvora.Game.Level.Building;
using Halvora.Game.Tests.Level;
using Halvora.Game.Tests.UI;
using Halvora.Game.UI;
using Halvora.Game.UI.Tutorials;
using Kiv.Sdk.Gm;

namespace Halvora.Game.Tests.Autoplay;

/// <summary>
/// The bot in the whole level cycle, headless: the shipped level files through the game's level source,
/// the drag hint, the built panels, the fade; the bot sees only the screen's pointer. It plays level after
/// level, alternating good and bad doors, and claims each game-over panel, which pays and loads the next.
/// </summary>
public sealed class AutoplayCycleTests : PanelsFixture
{
    /// <summary>
    /// A field initialiser runs before the constructors' bodies, so this holds the root as it was
    /// before RepoAssets.Use is called.
    /// </summary>
    private readonly string _previousAssets = AssetLibrary.Root;

    public AutoplayCycleTests()
    {
        RepoAssets.Use();
    }

    /// <summary>
    /// The hint callback, level instance, input controller and asset root are static and would
    /// otherwise reach the next test. They are cleared before the base class disposes its own part.
    /// </summary>
    public override void Dispose()
    {
        AngelAndDevilMovementController.ShowDragTutorial = null;
        HalvoraLevelBehaviour.ResetInstanceForTests();
        InputController.ResetForTests();
        AssetLibrary.Root = _previousAssets;
        base.Dispose();
    }

    [Fact]
    public void TheBot_PlaysLevelAfterLevel_ClaimingEachPanel()
    {
        var camera = new SceneObject(Host, "Main Camera");
        camera.AddComponent<Camera>();
        camera.AddComponent<CameraBrain>();
        GamePanels views = RegisterPanels();
        new SceneObject(Host, "EventSystem").AddComponent<EventSystem>();
        // The drag catcher lies under the panels, as in the game's scene.
        SceneObject input = SceneObject.CreateUi(Host, "Input");
        Canvas inputCanvas = input.AddComponent<Canvas>();
        inputCanvas.SortingOrder = -10;
        inputCanvas.ReferenceResolution = ViewBuilder.ReferenceResolution;
        InputController.CreateOn(input);
        TutorialBuilder.Build(Host, 5);
        // The controller is looked up when the hint is asked for, not when this callback is set,
        // and done is handed on so that the tutorial can report back.
        AngelAndDevilMovementController.ShowDragTutorial = done => TutorialController.Instance!.Play(TutorialType.Drag, done, "Drag to Move", 1f);
        var cover = SceneObject.CreateUi(Host, "Cover", Canvas);
        cover.AddComponent<Image>().Color = new Color(1f, 0.97f, 0.92f);
        CrossfadeBehaviour crossfade = cover.AddComponent<CrossfadeBehaviour>();
        crossfade.CrossfadeIn = 0.35f;
        crossfade.CrossfadeOut = 0.45f;
        _ = new KivGm(new KivGmGameSettings());
        InGameController inGame = new SceneObject(Host, "InGameController").AddComponent<InGameController>();
        var source = new LevelFileSource();
        inGame.LevelSource = source;
        inGame.SetLevels(["Park", "Harbour"]);
        new SceneObject(Host, "GameController").AddComponent<GameController>();
        var ended = new List<bool>();
        InGameController.GameEnded += ended.Add;
        var layouts = new List<LevelLayout>();
        // The source only exposes its latest build, so the layout is taken at each start, before
        // the next level replaces it.
        LevelBehaviour.Started += () => layouts.Add(source.LastBuilt!);
        AutoplayBot bot = AutoplayBot.Attach(Host, AutoplayMode.Alternate, seed: 4);
        PlayerData.CurrencyAmount = 0;
        // Set last, once the level source, the event handlers and the bot are in place.
        KivGmControllerBase.IsInitialized = true;

        double end = Now + 400;
        while (ended.Count < 2)
        {
            // The message is built on each pass, not only on failure, so it has to cope with there
            // being no panel, level or layout yet; hence the null checks and LastOrDefault.
            Assert.True(Now < end, $"After {Now:0} s: {ended.Count} levels ended, {bot.LevelsStarted} started by the bot, {bot.Claims} claims; panel {Panels.ActivePanelView?.SceneObject.Name}; level {HalvoraLevelBehaviour.Instance?.SceneObject.Name} started {layouts.LastOrDefault()?.Guardians.PlayStarted} mortal at {layouts.LastOrDefault()?.MortalFollower.Distance:0.0} finish {layouts.LastOrDefault()?.FinishLine.Finished}; pointer {Host.Pointer.Position} {Host.Pointer.IsDown}; tutorial {TutorialController.Instance?.ActiveTutorial}; log: {string.Join(" | ", Log.Lines.Select(l => l.Message).Take(5))}");
            Step();
        }

        // Read straight after the loop, so the second claim must already be counted when the
        // second ending is announced, and no third level may have started by then.
        Assert.Equal(2, bot.Claims);
        Assert.Equal(3, PlayerData.PlayerLevel);
        Assert.True(PlayerData.CurrencyAmount >= 2 * 100, $"paid {PlayerData.CurrencyAmount}");
        Assert.Equal(2, layouts.Count);
        foreach (LevelLayout layout in layouts)
        {
            for (int i = 0; i < layout.Doors.Count; i++)
            {
                BuiltDoorPair pair = layout.Doors[i];
                // Counting starts afresh in each level: pairs 1, 3, 5 must have the good door
                // chosen and pairs 2, 4 the bad one.
                Assert.True((i % 2 == 0 ? pair.Good : pair.Bad).Chosen, $"{layout.Definition.Name}: pair {i + 1} took the wrong door");
            }
        }
    }
}
