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

    /// <summary>Heaven keeps the water and turns the fog to the heaven colour; hell turns the water (over 1 s) and the fog.</summary>
    public void ChangeWaterColor(bool isHeaven)
    {
        if (isHeaven)
        {
            Host.RenderSettings.FogColor = HeavenFogColor;
            return;
        }

        Water?.TweenColor(_waterColor, HellWaterColor, 1f, Host.Tweens);
        Host.RenderSettings.FogColor = HellFogColor;
    }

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
