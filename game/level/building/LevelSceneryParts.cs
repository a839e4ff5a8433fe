using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;

namespace Halvora.Game.Level.Building;

/// <summary>
/// What the level needs of its scenery: the water's material (none without water), the sky material, the
/// heaven and hell sets, and what installs the scenery's look (sky, fog range, light) when the level is created.
/// </summary>
public sealed record LevelSceneryParts(Material? Water, Material? Sky, SceneObject? HeavenSet, SceneObject? HellSet, Action<RenderSettings>? InstallLook = null);
