using System.Collections;
using Halvora.Engine.Routines;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Game.UI.Numbers;

/// <summary>
/// Shows a <see cref="ScientificFloat"/> in a text and animates it towards new values over a time,
/// in scaled game time, on a routine hosted by the text component.
/// </summary>
public sealed class ScientificNumberAnimator : IDisposable
{
    private Routine? _updateRoutine;

    public ScientificNumberAnimator(Text text, ScientificFloat value, ScientificFloatFormatter? formatter = null)
    {
        Behaviour = text;
        SetText = s => text.Value = s;
        Value = value;
        SetFormat(formatter ?? DefaultFormatter);
    }

    public event Action? UpdateComplete;

    public static ScientificFloatFormatter DefaultFormatter { get; } = value => value.Beautify(2);

    public Component Behaviour { get; }

    public ScientificFloatFormatter Formatter { get; private set; } = DefaultFormatter;

    public Action<string> SetText { get; }

    public ScientificFloat Value { get; private set; }

    public void SetFormat(ScientificFloatFormatter formatter)
    {
        Formatter = formatter;
        SetText(Formatter(Value));
    }

    public ScientificFloat GetValue() => Value;

    public void UpdateValue(ScientificFloat to, float timer, Action? onComplete = null)
    {
        ScientificFloat difference = to - Value;

        void OnceComplete()
        {
            UpdateComplete -= OnceComplete;
            onComplete?.Invoke();
        }

        UpdateComplete += OnceComplete;
        if (_updateRoutine is { IsRunning: true })
        {
            Behaviour.StopRoutine(_updateRoutine);
        }

        _updateRoutine = Behaviour.StartRoutine(Animate(to, difference, timer));
    }

    public void Dispose() => UpdateComplete?.Invoke();

    private IEnumerator Animate(ScientificFloat to, ScientificFloat difference, float timer)
    {
        float total = timer;
        while (timer > 0f)
        {
            yield return null;
            float frame = Behaviour.Host.Time.DeltaTime;
            timer -= frame;
            Value += difference * (frame / total);
            SetText(Formatter(Value));
        }

        Value.Prefix = to.Prefix;
        Value.Power = to.Power;
        SetText(Formatter(Value));
        UpdateComplete?.Invoke();
        _updateRoutine = null;
    }
}
