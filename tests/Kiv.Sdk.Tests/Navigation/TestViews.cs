using System.Collections;
using Halvora.Engine.Routines;
using Kiv.Sdk.Navigation;

namespace Kiv.Sdk.Tests.Navigation;

public sealed class TestPanel : PanelView
{
}

/// <summary>A panel whose class reports its opening, as a panel subclass may.</summary>
public sealed class ReportingPanel : PanelView
{
    public override void Open(PanelParams panelParams)
    {
        base.Open(panelParams);
        OnOpened();
    }
}

/// <summary>A panel with entrance animations that the test finishes by hand.</summary>
public sealed class AnimatedPanel : PanelView, IPanelAnimationsHandler
{
    private bool _finished;

    public event Action<bool>? AllAnimationsFinished;

    public bool IsAnimationsFinished() => _finished;

    public void Finish()
    {
        _finished = true;
        AllAnimationsFinished?.Invoke(false);
    }
}

public sealed class TestPopup : PopupView
{
    public List<object?> RestoredWith { get; } = [];

    public bool Succeeds
    {
        set => IsSuccess = value;
    }

    public override void Restore(object? info)
    {
        RestoredWith.Add(info);
        base.Restore(info);
    }
}

public sealed class TestOverlay : OverlayView
{
}

/// <summary>An asynchronous popup whose preparation takes a set time of real seconds.</summary>
public sealed class PreparingPopup : AsyncPopupView
{
    public float PreparationSeconds { get; set; }

    public bool ConditionsMet { get; set; } = true;

    public List<AsyncPopupParams?> ConditionsCheckedWith { get; } = [];

    public int PreparationsStarted { get; private set; }

    protected override bool CheckRequiredConditions(AsyncPopupParams? asyncPopupParams)
    {
        ConditionsCheckedWith.Add(asyncPopupParams);
        return ConditionsMet;
    }

    protected override IEnumerator InitializeContent()
    {
        PreparationsStarted++;
        yield return new WaitForSecondsRealtime(PreparationSeconds);
    }
}
