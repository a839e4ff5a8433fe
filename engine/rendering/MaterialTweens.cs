using Halvora.Engine.Tweening;

namespace Halvora.Engine.Rendering;

/// <summary>
/// Tweens of a material's properties (a water colour turning to the hell colour), run by the given
/// manager. The material is each tween's target, so <c>tweens.KillAll(material)</c> ends them. Starting
/// one allocates the two small delegates that carry the property id; running it allocates nothing.
/// </summary>
public static class MaterialTweens
{
    public static TweenHandle TweenColor(this Material material, int propertyId, Color endValue, float duration, TweenManager tweens)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(tweens);
        return tweens.To(() => material.GetColor(propertyId), c => material.SetColor(propertyId, c), endValue, duration).SetTarget(material);
    }

    public static TweenHandle TweenFloat(this Material material, int propertyId, float endValue, float duration, TweenManager tweens)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(tweens);
        return tweens.To(() => material.GetFloat(propertyId), v => material.SetFloat(propertyId, v), endValue, duration).SetTarget(material);
    }
}
