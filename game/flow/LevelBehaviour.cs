using Halvora.Engine;
using Halvora.Engine.Scene;
using Kiv.Sdk.Coroutine;

namespace Halvora.Game.Flow;

/// <summary>
/// The root component of every level: it installs the level's sky and announces the start
/// (<see cref="Started"/>) and, after a delay in real time, the completion (<see cref="Completed"/>).
/// </summary>
public class LevelBehaviour : Component
{
    /// <summary>Raised by <see cref="Initialize"/>.</summary>
    public static event Action? Started;

    /// <summary>Raised by <see cref="Complete"/> after its delay, with whether the level was won.</summary>
    public static event Action<bool>? Completed;

    /// <summary>The sky the level installs when it starts; none keeps the scene's sky.</summary>
    public Color? Skybox { get; set; }

    /// <summary>Announces the start, installs the sky, then runs <paramref name="onInitialized"/>.</summary>
    public void Initialize(Action? onInitialized)
    {
        Started?.Invoke();
        if (Skybox is { } sky)
        {
            Host.RenderSettings.SkyColor = sky;
        }

        onInitialized?.Invoke();
    }

    /// <summary>Ends the level: <see cref="Completed"/> comes <paramref name="delayTime"/> seconds of real time later.</summary>
    public virtual void Complete(bool isSuccess, float delayTime)
    {
        if (isSuccess)
        {
            ConfettiBehaviour.Launch();
        }

        CoroutineController.DoAfterGivenTime(delayTime, isSuccess ? RaiseWon : RaiseLost, ignoreTimeScale: true);
    }

    public virtual void Dispose()
    {
    }

    /// <summary>Forgets every listener, for a test's fresh start.</summary>
    internal static void ResetForTests()
    {
        Started = null;
        Completed = null;
    }

    private static void RaiseWon() => Completed?.Invoke(true);

    private static void RaiseLost() => Completed?.Invoke(false);
}
