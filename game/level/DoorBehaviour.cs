using Halvora.Engine.Physics;
using Halvora.Engine.Scene;

namespace Halvora.Game.Level;

/// <summary>
/// One door of a pair. The guardians flying in choose it (unless the pair is already locked); when the
/// mortal later passes its trigger, a chosen door has each related character play its part of the deed,
/// in list order, and then moves the deeds meter by the door's value. A door not chosen does nothing.
/// </summary>
public class DoorBehaviour : Component
{
    private DoorTriggerBehaviour? _subscribed;
    private DoorsController? _controller;
    private Acts _act;
    private bool _started;

    /// <summary>The guardians flew through this door.</summary>
    public bool Chosen;

    public bool IsGood { get; set; }

    /// <summary>The volume on the mortal's path that fires the deed.</summary>
    public DoorTriggerBehaviour? Trigger { get; set; }

    public GoodActs SelectedGoodAct { get; set; }

    public BadActs SelectedBadAct { get; set; }

    /// <summary>Signed amount added to the deeds meter when the deed fires.</summary>
    public int AmelValue { get; set; }

    /// <summary>The characters that react, the mortal first.</summary>
    public List<RelatedEventBase> RelatedEvents { get; } = [];

    /// <summary>The deed this door hands to its characters.</summary>
    public Acts Act => _act;

    public void OnTriggered()
    {
        if (Chosen)
        {
            HandleAct();
        }
    }

    public void HandleAct()
    {
        for (int i = 0; i < RelatedEvents.Count; i++)
        {
            if (IsAlive(RelatedEvents[i]))
            {
                RelatedEvents[i].ApplyEvent(_act);
            }
        }

        HalvoraLevelBehaviour.Of(this)?.Mortal?.AddAmelProgress(AmelValue);
    }

    protected override void OnStarted()
    {
        _started = true;
        Subscribe();
        _controller = SceneObject.GetComponentInParent<DoorsController>();
        _act = new Acts(IsGood, SelectedBadAct, SelectedGoodAct);
    }

    // A door disabled and enabled again listens again; the first subscription waits for the start.
    protected override void OnEnabled()
    {
        if (_started)
        {
            Subscribe();
        }
    }

    protected override void OnDisabled()
    {
        if (_subscribed is not null)
        {
            _subscribed.Triggered -= OnTriggered;
            _subscribed = null;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_controller is null || _controller.Activated || !other.SceneObject.CompareTag(LevelTags.DevilAndAngel))
        {
            return;
        }

        Chosen = true;
        _controller.ApplyPass(IsGood);
    }

    private void Subscribe()
    {
        if (_subscribed is not null || Trigger is null)
        {
            return;
        }

        _subscribed = Trigger;
        _subscribed.Triggered += OnTriggered;
    }
}
