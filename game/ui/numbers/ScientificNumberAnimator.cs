using System.Collections;
using Halvora.Engine.Routines;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Game.UI.Numbers;

/// <summary>
/// Shows a <see cref="ScientificFloat"/> in a text and animates it towards new values over a time,
/// in scaled game time, on a routine hosted by the text component. It keeps a value of its own, so the
/// caller's objects are never changed. Hiding or destroying the text ends an animation at its target
/// and completes it there.
/// </summary>
public sealed class ScientificNumberAnimator : IDisposable
{
    private Routine? _updateRoutine;
    private bool _restarting;

    public ScientificNumberAnimator(Text text, ScientificFloat value, ScientificFloatFormatter? formatter = null)
    {
        Behaviour = text;
        SetText = s => text.Value = s;
        Value = Copy(value);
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
            // A restart is no interruption: the earlier callback runs when the new animation ends.
            _restarting = true;
            try
            {
                Behaviour.StopRoutine(_updateRoutine);
            }
            finally
            {
                _restarting = false;
            }
        }

        _updateRoutine = Behaviour.StartRoutine(Animate(to, difference, timer));
    }

    public void Dispose() => UpdateComplete?.Invoke();

    private IEnumerator Animate(ScientificFloat to, ScientificFloat difference, float timer)
    {
        bool ended = false;
        try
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

            ended = true;
            Land(to);
        }
        finally
        {
            // Stopped because the text went inactive or away: otherwise the callback would wait for, and
            // fire at the end of, whatever later update comes next.
            if (!ended && !_restarting)
            {
                Land(to);
            }
        }
    }

    private void Land(ScientificFloat to)
    {
        // Value is our own copy or a sum the animation made, never the caller's object.
        Value.Prefix = to.Prefix;
        Value.Power = to.Power;
        SetText(Formatter(Value));
        _updateRoutine = null;
        UpdateComplete?.Invoke();
    }

    private static ScientificFloat Copy(ScientificFloat value) => new() { Prefix = value.Prefix, Power = value.Power };
}
