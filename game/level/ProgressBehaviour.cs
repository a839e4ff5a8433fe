using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;
using Halvora.Engine.UI;

namespace Halvora.Game.Level;

/// <summary>
/// The deeds meter's display above the mortal: a bar that fills green to the right for a good meter and
/// red for a bad one (±50 fills it), tweened over a second from the value shown now, and a title that
/// punches in, coloured by the latest meter, and turns white when the punch ends.
/// </summary>
public sealed class ProgressBehaviour : Component
{
    private const float FillSeconds = 1f;
    private const float PunchSeconds = 0.7f;
    private static readonly Vector3 Punch = new(0.5f, 0.5f, 0.5f);

    private SceneObject? _progress;
    private Image? _fillImage;
    private Text? _text;
    private TweenHandle _fillTweener;
    private float _lastAmelMeterValue;
    private float _inputAmelMeter;

    // Cached so that a meter change allocates no delegates.
    private readonly Func<float> _readShown;
    private readonly Action<float> _showValue;
    private readonly Action _whitenText;

    public ProgressBehaviour()
    {
        _readShown = () => _lastAmelMeterValue;
        _showValue = ShowValue;
        _whitenText = WhitenText;
    }

    /// <summary>The value the bar shows now (it moves toward the latest meter during the fill tween).</summary>
    public float ShownValue => _lastAmelMeterValue;

    /// <summary>The latest meter value given to <see cref="FillProgress"/>.</summary>
    public float TargetValue => _inputAmelMeter;

    public Image? FillImage => _fillImage;

    public Text? Title => _text;

    /// <summary>Gives the display its graphics: the bar's root (shown and hidden), the filled image and the title.</summary>
    public void Bind(SceneObject progress, Image fillImage, Text text)
    {
        _progress = progress;
        _fillImage = fillImage;
        _text = text;
        _fillImage.FillAmount = 0f;
    }

    public void FillProgress(float amelMeter)
    {
        _fillTweener.Kill(complete: false);
        _inputAmelMeter = amelMeter;
        _fillTweener = Host.Tweens.To(_readShown, _showValue, amelMeter, FillSeconds);
    }

    public void ChangeText(string text)
    {
        if (_text is null || string.Equals(_text.Value, text, StringComparison.Ordinal))
        {
            return;
        }

        Transform title = _text.Transform;
        title.KillTweens();
        title.LocalScale = Vector3.One;
        _text.Color = DeedsMeter.ColorFor(_inputAmelMeter);
        _text.Value = text;
        title.PunchScale(Punch, PunchSeconds, vibrato: 1, elasticity: 1f).OnComplete(_whitenText);
    }

    public void ToggleProgress(bool state) => _progress?.SetActive(state);

    protected override void OnCreated()
    {
        if (_fillImage is not null)
        {
            _fillImage.FillAmount = 0f;
        }
    }

    protected override void OnDestroyed() => _fillTweener.Kill(complete: false);

    private void ShowValue(float value)
    {
        if (_fillImage is not null)
        {
            _fillImage.Color = DeedsMeter.ColorFor(value);
            _fillImage.FillAmount = DeedsMeter.FillAmount(value);
        }

        _lastAmelMeterValue = value;
    }

    private void WhitenText()
    {
        if (_text is not null)
        {
            _text.Color = Color.White;
        }
    }
}
