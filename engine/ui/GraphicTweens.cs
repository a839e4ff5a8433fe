using Halvora.Engine.Tweening;

namespace Halvora.Engine.UI;

/// <summary>
/// Tween shortcuts for UI graphics and groups, run by the element's own host. The graphic (or group) is
/// each tween's target, so <see cref="KillTweens(Graphic, bool)"/> and the manager's target queries find them.
/// Starting one allocates nothing.
/// </summary>
public static class GraphicTweens
{
    /// <summary>Tweens the colour (a text's colour too; its runs' own colours keep their hue).</summary>
    public static TweenHandle TweenColor(this Graphic graphic, Color endValue, float duration) =>
        Manager(graphic).To(graphic, static g => ((Graphic)g).Color, static (g, c) => ((Graphic)g).Color = c, endValue, duration);

    /// <summary>Tweens only the colour's alpha; red, green and blue stay.</summary>
    public static TweenHandle TweenAlpha(this Graphic graphic, float endAlpha, float duration) =>
        Manager(graphic).ToAlpha(graphic, static g => ((Graphic)g).Color, static (g, c) => ((Graphic)g).Color = c, endAlpha, duration);

    public static TweenHandle TweenFillAmount(this Image image, float endValue, float duration) =>
        Manager(image).To(image, static i => ((Image)i).FillAmount, static (i, v) => ((Image)i).FillAmount = v, endValue, duration);

    public static TweenHandle TweenAlpha(this CanvasGroup group, float endAlpha, float duration) =>
        Manager(group).To(group, static g => ((CanvasGroup)g).Alpha, static (g, v) => ((CanvasGroup)g).Alpha = v, endAlpha, duration);

    /// <summary>Ends every tween whose target is this graphic; returns how many.</summary>
    public static int KillTweens(this Graphic graphic, bool complete = false) => Manager(graphic).KillAll(graphic, complete);

    public static int KillTweens(this CanvasGroup group, bool complete = false) => Manager(group).KillAll(group, complete);

    private static TweenManager Manager(Scene.Component component) => component.Host.Tweens;
}
