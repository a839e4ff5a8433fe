using Halvora.Engine.Scene;

namespace Halvora.Engine.UI;

/// <summary>
/// Settings for a whole subtree of UI: its <see cref="Alpha"/> multiplies the colours of every graphic
/// below (groups nest by multiplying), <see cref="Interactable"/> false makes every button below
/// non-interactable, and <see cref="BlocksRaycasts"/> false lets the pointer pass through every graphic
/// below. A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>0..1, clamped.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether every enabled group on the object or above it allows interaction.</summary>
    public static bool AllowsInteraction(SceneObject sceneObject)
    {
        for (SceneObject? current = sceneObject; current is not null; current = current.Parent)
        {
            var components = current.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { Interactable: false } group && group.IsActiveAndEnabled)
                {
                    return false;
                }
            }
        }

        return true;
    }
}
