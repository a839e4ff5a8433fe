using Halvora.Engine;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Game.Flow;
using Halvora.Game.Level.Characters;

namespace Halvora.Game.Level;

/// <summary>
/// The root of every level: the events that tie the guardians, the doors, the camera and the mortal
/// together, the level's colours, and the outcome's look (fog and water for heaven or hell). The level
/// created last is <see cref="Instance"/>.
/// </summary>
public class HalvoraLevelBehaviour : LevelBehaviour, IMortalLevel
{
    /// <summary>The engine's id of the water's colour property "_WaterColor".</summary>
    private static readonly int _waterColor = Material.PropertyToId("_WaterColor");

    /// <summary>Play begins: the guardians start flying and the mortal walking. Raised once, by the first drag.</summary>
    public event Action? GameStarted;

    /// <summary>The guardian pair has entered a door; the argument is the door's goodness.</summary>
    public event Action<bool>? DoorActivated;

    /// <summary>The camera has shown the door choice; the argument is the door's goodness.</summary>
    public event Action<bool>? DoorSelected;

    /// <summary>The level created last, or none.</summary>
    public static HalvoraLevelBehaviour? Instance { get; private set; }

    /// <summary>The id of "_WaterColor", as the water's material knows it.</summary>
    public static int WaterColorId => _waterColor;

    public MortalBehaviour? Mortal { get; set; }

    public CameraController? CameraController { get; set; }

    /// <summary>The material of the level's water surface, or none for a level without water.</summary>
    public Material? Water { get; set; }

    /// <summary>The level's sky material, installed with the level; none keeps the plain sky colour.</summary>
    public Material? SkyMaterial { get; set; }

    /// <summary>Installs the scenery's look (sky, fog range, light) when the level is created; none keeps the scene's.</summary>
    public Action<RenderSettings>? InstallLook { get; set; }

    public Color NormalWaterColor { get; set; }

    public Color HellWaterColor { get; set; }

    public Color HeavenFogColor { get; set; }

    public Color HellFogColor { get; set; }

    public void RaiseGameStarted() => GameStarted?.Invoke();

    public void RaiseDoorActivated(bool isGood) => DoorActivated?.Invoke(isGood);

    public void RaiseDoorSelected(bool isGood) => DoorSelected?.Invoke(isGood);

    /// <summary>How long the sky takes to turn to the outcome's colours.</summary>
    public const float SkyTurnSeconds = 1f;

    // Overhead and at the horizon; the sky's bottom melts into the outcome's fog.
    private static readonly Color HeavenSkyTop = Color.FromBytes(0xEE, 0xD0, 0x8C);
    private static readonly Color HeavenSkyHorizon = Color.FromBytes(0xFF, 0xF4, 0xD4);
    private static readonly Color HellSkyTop = Color.FromBytes(0x2E, 0x06, 0x0B);
    private static readonly Color HellSkyHorizon = Color.FromBytes(0xD8, 0x4A, 0x1C);

    /// <summary>
    /// Heaven keeps the water and turns the fog to the heaven colour; hell turns the water (over 1 s) and the fog.
    /// The sky turns with them (over <see cref="SkyTurnSeconds"/>): pale gold for heaven, dark red to ember for hell.
    /// </summary>
    public void ChangeWaterColor(bool isHeaven)
    {
        ChangeSkyColor(isHeaven);
        if (isHeaven)
        {
            Host.RenderSettings.FogColor = HeavenFogColor;
            return;
        }

        Water?.TweenColor(_waterColor, HellWaterColor, 1f, Host.Tweens);
        Host.RenderSettings.FogColor = HellFogColor;
    }

    /// <summary>Tweens the level's sky toward the outcome's gradient; a level without a sky material keeps the plain sky.</summary>
    public void ChangeSkyColor(bool isHeaven)
    {
        if (SkyMaterial is not { } sky)
        {
            return;
        }

        (Color top, Color horizon, Color bottom) = OutcomeSky(isHeaven, isHeaven ? HeavenFogColor : HellFogColor);
        sky.TweenColor(Material.TopColorId, top, SkyTurnSeconds, Host.Tweens);
        sky.TweenColor(Material.HorizonColorId, horizon, SkyTurnSeconds, Host.Tweens);
        sky.TweenColor(Material.BottomColorId, bottom, SkyTurnSeconds, Host.Tweens);
    }

    /// <summary>The sky after an outcome, overhead, at the horizon and below it, for a level whose outcome fog is <paramref name="fog"/>.</summary>
    public static (Color Top, Color Horizon, Color Bottom) OutcomeSky(bool isHeaven, Color fog) =>
        (isHeaven ? HeavenSkyTop : HellSkyTop, Color.Lerp(isHeaven ? HeavenSkyHorizon : HellSkyHorizon, fog, 0.3f), fog);

    /// <summary>Coins go straight into the player's currency.</summary>
    public void UpgradeMoney(int value) => PlayerData.CurrencyAmount += value;

    /// <summary>
    /// The level <paramref name="component"/> belongs to (the one above it), else <see cref="Instance"/>: while an
    /// old level waits for its removal beside a new one, each keeps talking to its own.
    /// </summary>
    public static HalvoraLevelBehaviour? Of(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.SceneObject.GetComponentInParent<HalvoraLevelBehaviour>() ?? Instance;
    }

    /// <summary>Forgets the current level, for a test's fresh start.</summary>
    internal static void ResetInstanceForTests() => Instance = null;

    protected override void OnCreated()
    {
        Instance = this;
        InstallLook?.Invoke(Host.RenderSettings);
        Host.RenderSettings.FogColor = HeavenFogColor;
        // A level without a sky material shows the plain sky colour, not the last level's sky.
        Host.RenderSettings.Skybox = SkyMaterial;

        Water?.SetColor(_waterColor, NormalWaterColor);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
