using System.Numerics;
using Halvora.Engine.Cameras;
using Halvora.Engine.Platform;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Engine.Storage;
using Halvora.Engine.UI;
using Halvora.Game.Flow;
using Halvora.Game.Level;
using Halvora.Game.Level.Building;
using Halvora.Game.Level.Data;
using Halvora.Game.Tests.Level;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Stats;

namespace Halvora.Game.Tests.Building;

/// <summary>
/// The scene a level plays in, headless: a 540×960 screen, the main camera with its brain, a canvas with
/// the event system and the input controller (fed through the host's pointer, as the mouse feeds it), the
/// player's stats in a temporary folder, and the repository's level files. Frames are 1/60 s.
/// </summary>
public class LevelScene : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "halvora-level-" + Guid.NewGuid().ToString("N"));
    private readonly string _previousAssets;

    public LevelScene()
    {
        ResetStatics();
        _previousAssets = Engine.Assets.AssetLibrary.Root;
        RepoAssets.Use();
        Directory.CreateDirectory(_folder);
        Log = PlatformLog.Capture();
        Host = new Host(seed: 5);
        PlayerStats.Initialize(PlayerData.Stats, new SecurePreferences(Path.Combine(_folder, "secure.json"), Path.Combine(_folder, "secure.key")));
        Host.Screen.Width = 540;
        Host.Screen.Height = 960;
        var camera = new SceneObject(Host, "Main Camera");
        Camera = camera.AddComponent<Camera>();
        Brain = camera.AddComponent<CameraBrain>();
        var canvas = SceneObject.CreateUi(Host, "Canvas");
        canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(1080f, 1920f);
        new SceneObject(Host, "EventSystem").AddComponent<EventSystem>();
        Input = InputController.CreateOn(canvas);
        Host.Step(Frame);
    }

    public Host Host { get; }

    public Camera Camera { get; }

    public CameraBrain Brain { get; }

    public InputController Input { get; }

    public LogCapture Log { get; }

    public LevelFileSource Source { get; } = new();

    /// <summary>Builds a shipped level through the game's level source and starts it as the game flow would.</summary>
    public LevelLayout Play(string name)
    {
        bool built = Source.TryInstantiate(Host, LevelLoader.AssetPath(name), out LevelBehaviour? level, out string error);
        Assert.True(built, error);
        level!.Initialize(null);
        return Source.LastBuilt!;
    }

    /// <summary>Builds the small test level of <see cref="LevelFixture"/> (not started), with the given builder or the default one.</summary>
    public LevelLayout BuildFixture(LevelBuilder? builder = null)
    {
        LoadResult<LevelDefinition> fixture = LevelLoader.Parse(LevelFixture.FileName, LevelFixture.Text);
        Assert.True(fixture.Succeeded, fixture.ToString());
        LevelLayout layout = (builder ?? new LevelBuilder()).Build(Host, fixture.Value!, SentencePools.Load().Value!);
        Step();
        return layout;
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxSeconds"/> of game time.</summary>
    public void StepUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        for (float waited = 0f; !condition(); waited += Frame)
        {
            Assert.True(waited < maxSeconds, $"Nothing happened within {maxSeconds} s.");
            Host.Step(Frame);
        }
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(Frame);
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    public void Dispose()
    {
        ResetStatics();
        Log.Dispose();
        Engine.Assets.AssetLibrary.Root = _previousAssets;
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }

        GC.SuppressFinalize(this);
    }

    private static void ResetStatics()
    {
        PlayerStats.ResetForTests();
        PlayerData.ResetForTests();
        CoroutineController.ResetForTests();
        InputController.ResetForTests();
        LevelBehaviour.ResetForTests();
        HalvoraLevelBehaviour.ResetInstanceForTests();
        ConfettiBehaviour.ResetForTests();
        AngelAndDevilMovementController.ShowDragTutorial = null;
    }
}
