using Halvora.Engine.Scene;
using Kiv.Sdk.Utils;

namespace Kiv.Sdk.Coroutine;

/// <summary>
/// The hidden, persistent scene component on which every scheduler routine runs. It is created on first
/// use as "_CoroutineWorker", kept across scene loads, and lists the keys of the registered routines.
/// </summary>
// Routines are plain iterators run by the engine's routine runner on this component; their waits are the engine's wait objects.
public sealed class CoroutineWorker : Component
{
    private static CoroutineWorker? _instance;

    /// <summary>Keys of the currently registered keyed routines, in start order.</summary>
    public List<string> ActiveCoroutines { get; } = [];

    /// <summary>The one worker, created on first use.</summary>
    public static CoroutineWorker Instance
    {
        get
        {
            // A worker destroyed by hand, or left on an earlier host, is replaced rather than used.
            if (HostScope.IsCurrent(_instance))
            {
                return _instance!;
            }

            Host host = Host.Current;
            var sceneObject = new SceneObject(host, "_CoroutineWorker");
            _instance = sceneObject.AddComponent<CoroutineWorker>();
            host.KeepAcrossLoads(sceneObject);
            return _instance;
        }
    }

    internal static void ResetForTests() => _instance = null;

    protected override void OnCreated()
    {
        CoroutineController.CoroutineStarted += OnCoroutineStarted;
        CoroutineController.CoroutineFinished += OnCoroutineFinished;
    }

    protected override void OnDestroyed()
    {
        CoroutineController.CoroutineStarted -= OnCoroutineStarted;
        CoroutineController.CoroutineFinished -= OnCoroutineFinished;
        if (_instance == this)
        {
            _instance = null;
        }

        // The engine has stopped our routines without a word to the scheduler: their keys would stay taken.
        CoroutineController.ReleaseRoutinesOf(this);
    }

    private void OnCoroutineStarted(KivCoroutine coroutine) => ActiveCoroutines.Add(coroutine.Key);

    private void OnCoroutineFinished(KivCoroutine coroutine, bool isStopped) => ActiveCoroutines.Remove(coroutine.Key);
}
