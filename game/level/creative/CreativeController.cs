using Halvora.Engine;
using Halvora.Engine.Input;
using Halvora.Engine.Platform;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Game.Flow;

namespace Halvora.Game.Level.Creative;

/// <summary>
/// For recording footage: restyles a level's scenery from a list of looks. Each press of
/// <see cref="PresetKeyCode"/> (F1) applies the next look of <see cref="PresetList"/>, wrapping to the
/// first after the last; the first press applies the first. A look sets the sky, shows or hides the sea
/// and the buildings (giving them the look's materials and ground colour) and switches the fog. With
/// <see cref="FollowLevels"/> it finds the parts in each level's scenery as the level starts and keeps the
/// look chosen last.
/// </summary>
public sealed class CreativeController : Component
{
    private readonly List<MeshRenderer> _renderers = [];
    private readonly Action _onLevelStarted;
    private int _presetIndex = -1;
    private bool _following;

    public CreativeController()
    {
        _onLevelStarted = OnLevelStarted;
    }

    public List<CreativePreset> PresetList { get; } = [];

    public SceneObject? Sea { get; set; }

    /// <summary>Shown or hidden as a whole.</summary>
    public SceneObject? Buildings { get; set; }

    /// <summary>Every renderer under it takes the look's building material.</summary>
    public SceneObject? InsideBuildings { get; set; }

    /// <summary>Its renderer takes the look's ground colour.</summary>
    public SceneObject? BuildingsGround { get; set; }

    public KeyCode PresetKeyCode { get; set; } = KeyCode.F1;

    /// <summary>Whether each level that starts is bound (<see cref="BindToScenery"/>) and given the look chosen last.</summary>
    public bool FollowLevels { get; set; }

    /// <summary>The look applied last; −1 before the first press.</summary>
    public int PresetIndex => _presetIndex;

    /// <summary>The look applied last, or none.</summary>
    public CreativePreset? CurrentPreset =>
        _presetIndex >= 0 && _presetIndex < PresetList.Count ? PresetList[_presetIndex] : null;

    /// <summary>A controller with our looks that follows the levels the game plays: what recording turns on.</summary>
    public static CreativeController Create(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var holder = new SceneObject(host, "CreativeController");
        host.KeepAcrossLoads(holder);
        holder.SetActive(false);
        CreativeController controller = holder.AddComponent<CreativeController>();
        controller.PresetList.AddRange(CreativePresets.CreateDefaults());
        controller.FollowLevels = true;
        holder.SetActive(true);
        return controller;
    }

    /// <summary>The next index: one on, or 0 when that reaches <paramref name="listCount"/>.</summary>
    public static void UpdateIndex(ref int index, int listCount)
    {
        index++;
        if (index >= listCount)
        {
            index = 0;
        }
    }

    /// <summary>Applies the next look (what the key does); false when the list is empty.</summary>
    public bool ApplyNextPreset()
    {
        if (PresetList.Count == 0)
        {
            return false;
        }

        UpdateIndex(ref _presetIndex, PresetList.Count);
        ApplyPreset(PresetList[_presetIndex]);
        return true;
    }

    /// <summary>
    /// Takes the parts of a level built from its file: its scenery's water as the sea, its props as the
    /// buildings, its ground as the buildings' ground. A part the level lacks (a level without water) is none.
    /// </summary>
    public void BindToScenery(SceneObject levelRoot)
    {
        ArgumentNullException.ThrowIfNull(levelRoot);
        Sea = levelRoot.FindChild("Scenery/Water");
        Buildings = levelRoot.FindChild("Scenery/Props");
        InsideBuildings = Buildings;
        BuildingsGround = levelRoot.FindChild("Scenery/Ground");
    }

    public void ApplyPreset(CreativePreset preset)
    {
        ArgumentNullException.ThrowIfNull(preset);
        if (preset.SkyboxMaterial is { } sky)
        {
            SetSkyboxMaterial(sky);
        }

        SetSea(preset);
        SetBuildings(preset);
        SetFog(preset);
        SetPlatformMaterials(preset);
    }

    public void SetBuildings(CreativePreset preset)
    {
        ArgumentNullException.ThrowIfNull(preset);
        if (Buildings is null)
        {
            return;
        }

        Buildings.SetActive(preset.HasBuildings);
        if (preset.HasBuildings)
        {
            if (preset.BuildingMaterial is { } material)
            {
                SetBuildingsMaterial(material);
            }

            SetBuildingsGroundColor(preset.BuildingsGroundColor);
        }
    }

    public void SetBuildingsMaterial(Material buildingMat)
    {
        if (InsideBuildings is null)
        {
            return;
        }

        _renderers.Clear();
        InsideBuildings.GetComponentsInChildren(_renderers, includeInactive: true);
        foreach (MeshRenderer renderer in _renderers)
        {
            renderer.Material = buildingMat;
        }

        _renderers.Clear();
    }

    /// <summary>The ground's renderer takes the colour; a ground made of several pieces, each of them.</summary>
    public void SetBuildingsGroundColor(Color groundColor)
    {
        if (BuildingsGround is null)
        {
            return;
        }

        _renderers.Clear();
        BuildingsGround.GetComponentsInChildren(_renderers, includeInactive: true);
        foreach (MeshRenderer renderer in _renderers)
        {
            renderer.Color = groundColor;
        }

        _renderers.Clear();
    }

    public void SetSea(CreativePreset preset)
    {
        ArgumentNullException.ThrowIfNull(preset);
        if (Sea is null)
        {
            return;
        }

        Sea.SetActive(preset.HasSea);
        if (preset.HasSea && preset.SeaMaterial is { } material)
        {
            SetSeaMaterial(material);
        }
    }

    public void SetSeaMaterial(Material seaMat)
    {
        if (Sea?.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Material = seaMat;
        }
    }

    public void SetFog(CreativePreset preset)
    {
        ArgumentNullException.ThrowIfNull(preset);
        Host.RenderSettings.FogEnabled = preset.HasFog;
        if (preset.HasFog)
        {
            Host.RenderSettings.FogColor = preset.FogColor;
        }
    }

    public void SetSkyboxMaterial(Material skyboxMat)
    {
        ArgumentNullException.ThrowIfNull(skyboxMat);
        if (skyboxMat.Kind != ShaderKind.Sky)
        {
            // A look with a wrong sky keeps the sky as it is rather than stopping the recording.
            PlatformLog.Warning($"The look's sky '{skyboxMat.Name}' is {skyboxMat.Kind}, not a sky material; the sky is left as it is.");
            return;
        }

        Host.RenderSettings.Skybox = skyboxMat;
    }

    /// <summary>The stripes and sides of the platform are kept as they are: the looks carry them for later.</summary>
    public void SetPlatformMaterials(CreativePreset preset)
    {
        ArgumentNullException.ThrowIfNull(preset);
    }

    protected override void OnEnabled()
    {
        if (FollowLevels && !_following)
        {
            _following = true;
            LevelBehaviour.Started += _onLevelStarted;
        }
    }

    protected override void OnDisabled()
    {
        if (_following)
        {
            _following = false;
            LevelBehaviour.Started -= _onLevelStarted;
        }
    }

    protected override void OnUpdate()
    {
        if (Host.Keyboard.GetKeyDown(PresetKeyCode) && ApplyNextPreset())
        {
            PlatformLog.Info($"Creative look {_presetIndex + 1} of {PresetList.Count}: {PresetList[_presetIndex].Name}.");
        }
    }

    private void OnLevelStarted()
    {
        if (Host.Scene.FindFirst<LevelBehaviour>() is not { } level)
        {
            return;
        }

        BindToScenery(level.SceneObject);
        if (CurrentPreset is { } look)
        {
            ApplyPreset(look);
        }
    }
}
