using System.Numerics;
using Halvora.Engine.Tweening;

namespace Halvora.Game.Level.Building;

/// <summary>A stand-in encounter character: it remembers the deeds it took part in and hops at each.</summary>
public sealed class PlaceholderEncounter : RelatedEventBase
{
    private readonly List<Acts> _acts = [];

    /// <summary>The deeds it reacted to, in order.</summary>
    public IReadOnlyList<Acts> Acts => _acts;

    public override void ApplyEvent(Acts act)
    {
        base.ApplyEvent(act);
        _acts.Add(act);
        Transform.KillTweens(complete: true);
        Transform.PunchScale(new Vector3(act.IsGood ? 0.25f : -0.2f), 0.6f, vibrato: 2);
    }
}
