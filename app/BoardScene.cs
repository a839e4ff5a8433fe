using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.Storage;
using Halvora.Engine.UI;
using Halvora.Game.Flow;
using Halvora.Game.Level;
using Halvora.Game.UI.Leaderboard;
using Halvora.Game.UI.Tutorials;
using Kiv.Sdk.Stats;

namespace Halvora.App;

/// <summary>
/// A developer's view of the leaderboard block or the drag tutorial over the street, with the street's
/// own cards hidden (<c>--board-view</c>). The leaderboard climbs in the Silver league over and over, its
/// scroll slowed so a climb can be watched and photographed mid-way; its places live in a store of their
/// own, never in the player's. The drag tutorial waits for a drag and shows itself again shortly after.
/// </summary>
internal sealed class BoardScene
{
    public const string LeaderboardView = "leaderboard";
    public const string DragTutorialView = "drag-tutorial";

    /// <summary>The showcase's scroll time (the game's is 0.5 to 2 s).</summary>
    public const float ShowcaseClimbSeconds = 12f;

    /// <summary>Where the Silver league climb starts, and how many places each climb gains.</summary>
    public const int StartPlace = 148;

    /// <summary>The block's size on the 1080 × 1920 design canvas: twice its own units.</summary>
    public const float BlockScale = 2f;

    public static readonly Color Dim = new(0.16f, 0.12f, 0.26f, 0.55f);

    private BoardScene()
    {
    }

    public static IReadOnlyList<string> Views { get; } = [LeaderboardView, DragTutorialView];

    public LeaderboardTableElement? Leaderboard { get; private set; }

    public TutorialController? Tutorials { get; private set; }

    /// <summary>The block's root, its conveyor's mask and the rows (engine types, for window tests).</summary>
    public SceneObject? Block => Leaderboard?.SceneObject;

    public RectMask? RowsMask => Leaderboard?.CompetitorsFrame?.SceneObject.GetComponent<RectMask>();

    /// <summary>The background of each row, top to bottom as built, and of the player's row.</summary>
    public IEnumerable<Image> RowBackgrounds => Leaderboard?.CompetitorsFrame?.CompetitorElements.Select(r => r.Background!) ?? [];

    public Image? PlayerRowBackground => Leaderboard?.CompetitorsFrame?.PlayerElement?.Background;

    /// <summary>Each row's height above the conveyor's middle, shown place and whether it is moving, for a test's message.</summary>
    public string DescribeRows() => string.Join("; ", Leaderboard?.CompetitorsFrame?.CompetitorElements.Select(r =>
        $"{r.SelfRect.AnchoredPosition.Y:F1} {r.PlayerPositionText!.Value} a={r.Content!.Alpha} {(r.IsMoving ? "moving" : "still")}") ?? []);

    /// <summary>The drag tutorial's hand and caption.</summary>
    public RectTransform? Hand => Tutorials?.TutorialDictionary[TutorialType.Drag].HandImage;

    public Text? Caption => Tutorials?.TutorialDictionary[TutorialType.Drag].Text;

    public static bool IsView(string name) => Views.Contains(name, StringComparer.Ordinal);

    /// <summary>Builds <paramref name="view"/> over the street already in <paramref name="host"/>.</summary>
    public static BoardScene Build(Host host, string view)
    {
        HideFacilityCards(host);
        var scene = new BoardScene();
        if (view == LeaderboardView)
        {
            scene.BuildLeaderboard(host);
        }
        else
        {
            scene.BuildDragTutorial(host);
        }

        return scene;
    }

    // The street's title card and showcase would sit under the view; the street and its labels stay.
    private static void HideFacilityCards(Host host)
    {
        var canvases = new List<Canvas>();
        host.Scene.FindAll(canvases);
        foreach (Canvas canvas in canvases)
        {
            if (canvas.RenderMode == CanvasRenderMode.ScreenSpace && canvas.SceneObject.Parent is null)
            {
                canvas.SceneObject.SetActive(false);
            }
        }
    }

    // Scaled as the game's canvases are, so the block fits a square or landscape window too.
    private static SceneObject Canvas(Host host, string name, int sortingOrder) => Halvora.Game.UI.ViewBuilder.Canvas(host, name, sortingOrder);

    private void BuildLeaderboard(Host host)
    {
        // Its own store, so a developer's look never moves the player's real place.
        if (!PlayerStats.IsInitialized)
        {
            string folder = Path.Combine(Path.GetTempPath(), "halvora-board-view-" + Environment.ProcessId);
            PlayerStats.Initialize(PlayerData.Stats, new SecurePreferences(Path.Combine(folder, "stats.json"), Path.Combine(folder, "stats.key")));
        }

        SceneObject root = Canvas(host, "Leaderboard View", 10);
        var dim = SceneObject.CreateUi(host, "Dim", root);
        dim.RectTransform!.StretchToParent();
        Image dimImage = dim.AddComponent<Image>();
        dimImage.Color = Dim;

        LeaderboardTableElement table = LeaderboardBuilder.Build(root);
        table.SceneObject.Transform.LocalScale = new Vector3(BlockScale, BlockScale, 1f);
        table.SceneObject.RectTransform!.AnchoredPosition = new Vector2(0f, 60f);
        Leaderboard = table;
        table.Initialize();
        table.ProgressUpdateCompleted += () =>
        {
            PlatformLog.Info("leaderboard climb finished");
            host.Tweens.DelayedCall(1.5f, () => Climb(table));
        };
        Climb(table);
    }

    private static void Climb(LeaderboardTableElement table)
    {
        table.Reset();
        PlayerData.LeaderboardLeagueIndex = 1;
        PlayerData.LeaderboardPosition = StartPlace;
        table.UpdateLeaderboard();
        table.CompetitorsFrame!.UpdateProgress(table.PlayerCurrentPosition, ShowcaseClimbSeconds, table.ProgressAmount);
        table.PlayUpdateAnimation();
    }

    private void BuildDragTutorial(Host host)
    {
        SceneObject input = Canvas(host, "Input", 0);
        InputController.CreateOn(input);
        TutorialController tutorials = TutorialBuilder.Build(host, 20);
        Tutorials = tutorials;
        PlayDrag(host, tutorials);
    }

    private static void PlayDrag(Host host, TutorialController tutorials) =>
        tutorials.Play(TutorialType.Drag, () =>
        {
            PlatformLog.Info("drag tutorial ended by a drag");
            host.Tweens.DelayedCall(1.5f, () => PlayDrag(host, tutorials));
        }, "", 1f);
}
