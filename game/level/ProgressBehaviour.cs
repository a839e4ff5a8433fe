using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;
using Halvora.Engine.UI;

namespace Halvora.Game.Level;

/// <summary>
/// The deeds meter's display above the mortal: a bar that fills green (zero and up) or red (below) and
/// a title. The bar runs from the value shown at the moment of a change to the new value over one second,
/// so quick changes never jump; the title punches in when it changes.
/// </summary>
public class ProgressBehaviour : Component
{
    /// <summary>Seconds the bar takes to reach a new value.</summary>
    public const float FillSeconds = 1f;

    /// <summary>Seconds of the title's punch.</summary>
    public const float PunchSeconds = 0.7f;

    private TweenHandle _fillTweener;
    private float _lastAmelMeterValue;
    private float _inputAmelMeter;

    /// <summary>The bar's root object, shown and hidden by <see cref="ToggleProgress"/>.</summary>
    public SceneObject? ProgressRoot { get; set; }

    /// <summary>The filled image of the bar.</summary>
    public Image? FillImage { get; set; }

    /// <summary>The title text.</summary>
    public Text? Text { get; set; }

    /// <summary>The value the bar shows now (it runs toward <see cref="TargetValue"/>).</summary>
    public float ShownValue => _lastAmelMeterValue;

    /// <summary>The value last asked for.</summary>
    public float TargetValue => _inputAmelMeter;

    public void FillProgress(float amelMeter)
    {
        _fillTweener.Kill();
        _inputAmelMeter = amelMeter;
        _fillTweener = Host.Tweens.To(this, static p => ((ProgressBehaviour)p)._lastAmelMeterValue, static (p, v) => ((ProgressBehaviour)p).Show(v), amelMeter, FillSeconds);
    }

    public void ChangeText(string text)
    {
        if (Text is not { } title || title.Value == text)
        {
            return;
        }

        title.Transform.KillTweens();
        title.Transform.LocalScale = Vector3.One;
        title.Color = DeedsMeter.ColorFor(_inputAmelMeter);
        title.Value = text;
        title.Transform.PunchScale(new Vector3(0.5f), PunchSeconds, vibrato: 1, elasticity: 1f)
            .OnComplete(() => title.Color = Color.White);
    }

    public void ToggleProgress(bool state) => ProgressRoot?.SetActive(state);

    protected override void OnCreated()
    {
        if (FillImage is { } fill)
        {
            fill.FillAmount = 0f;
        }
    }

    private void Show(float value)
    {
        _lastAmelMeterValue = value;
        if (FillImage is { } fill)
        {
            fill.Color = DeedsMeter.ColorFor(value);
            fill.FillAmount = DeedsMeter.FillAmount(value);
        }
    }
}
