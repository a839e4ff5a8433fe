using System.Collections;
using Halvora.Engine.Routines;
using Halvora.Engine.Scene;
using Kiv.Sdk.Log;

namespace Kiv.Sdk.Coroutine;

/// <summary>
/// Static scheduler of routines on the hidden persistent <see cref="CoroutineWorker"/>. Keyed routines are
/// registered one per key (a duplicate is refused or overrides the old one), can be stopped by key and
/// report their end; the delay operations run an action after a time, a physics step length or a
/// condition. Keyed routines take their first step one frame after the start; unkeyed delays start at once.
/// Main thread only.
/// </summary>
public static class CoroutineController
{
    private static readonly Dictionary<string, KivCoroutine> Coroutines = new(StringComparer.Ordinal);
    private static readonly KivLog Log = new("CoroutineController", DebugLevels.Warning);
    private static readonly Dictionary<Type, string> DefaultKeys = [];
    private static readonly Action<KivCoroutine, bool> FinishedHandler = OnCoroutineFinished;
    private const int MaxOverrideRounds = 4;

    /// <summary>Raised after a keyed routine has been started and registered.</summary>
    public static event Action<KivCoroutine>? CoroutineStarted;

    /// <summary>Raised when a keyed routine leaves the registry: at its natural end (false) or when stopped (true).</summary>
    public static event Action<KivCoroutine, bool>? CoroutineFinished;

    /// <summary>Keyed start under the routine's default key: its declaring type's name followed by its procedure's type name.</summary>
    public static void StartCoroutine(IEnumerator? iEnumerator, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        StartCoroutine(iEnumerator, GenerateKey(iEnumerator), overrideIfExists, onFinished);

    /// <summary>
    /// Keyed start; a null key means the default key. A key in use is refused (an error line; nothing runs,
    /// <paramref name="onFinished"/> is never called) unless <paramref name="overrideIfExists"/>, which stops the old routine first.
    /// </summary>
    public static void StartCoroutine(IEnumerator? iEnumerator, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null)
    {
        key ??= GenerateKey(iEnumerator);
        if (Coroutines.ContainsKey(key))
        {
            if (!overrideIfExists)
            {
                Log.Error(string.Format("Coroutine ALREADY exists! Key: {0}\nHint: You can override it or if you want multiple instances then give this coroutine a key!", key));
                return;
            }

            Log.Info(string.Format("Coroutine already exists! It will be OVERRIDEN! Key: {0}", key));

            // A CoroutineFinished subscriber may take the key again while the old routine is reported; the
            // override replaces that one too. One that restarts the key on every stop would never let go, so
            // after a few rounds the start is refused like any start under a key in use.
            for (int round = 0; Coroutines.ContainsKey(key); round++)
            {
                if (round == MaxOverrideRounds)
                {
                    Log.Error(string.Format("Coroutine ALREADY exists! Key: {0}\nHint: You can override it or if you want multiple instances then give this coroutine a key!", key));
                    return;
                }

                StopCoroutine(key);
            }
        }

        StartCoroutine(key, iEnumerator, onFinished);
    }

    /// <summary>Stops the routine registered under <paramref name="key"/>: unregistered and reported at once, its callback after its current wait.</summary>
    public static void StopCoroutine(string key)
    {
        if (key is null || !Coroutines.TryGetValue(key, out KivCoroutine? handle))
        {
            Log.Error("Coroutine does NOT exist! Key: " + key);
            return;
        }

        handle.Stop();
        Coroutines.Remove(key);
        CoroutineFinished?.Invoke(handle, true);
        if (Log.Writes(DebugLevels.Debug))
        {
            Log.Debug("Coroutine is STOPPED! Key: " + key);
        }
    }

    /// <summary>Stops whatever routine is registered under the default key of <paramref name="iEnumerator"/>; nothing for null.</summary>
    public static void StopCoroutine(IEnumerator? iEnumerator)
    {
        if (iEnumerator is not null)
        {
            StopCoroutine(GenerateKey(iEnumerator));
        }
    }

    public static bool IsCoroutineRunning(string key) =>
        key is not null && Coroutines.TryGetValue(key, out KivCoroutine? handle) && handle.Running;

    public static bool IsCoroutineRunning(IEnumerator? iEnumerator) => IsCoroutineRunning(GenerateKey(iEnumerator));

    /// <summary>
    /// Runs <paramref name="actionToInvoke"/> after <paramref name="time"/> seconds of real time (or scaled time
    /// unless <paramref name="ignoreTimeScale"/>). Without a key it is not registered and fires after exactly that
    /// wait; with one it goes through the keyed start and fires a frame later.
    /// </summary>
    public static void DoAfterGivenTime(float time, Action actionToInvoke, string? key = null, bool overrideIfExists = false, bool ignoreTimeScale = true)
    {
        // A delay without an action is a caller's mistake; it is reported here rather than when the wait ends.
        ArgumentNullException.ThrowIfNull(actionToInvoke);
        StartDelay(Delay(time, actionToInvoke, ignoreTimeScale), key, overrideIfExists);
    }

    /// <summary>Runs <paramref name="actionToInvoke"/> (if any) on the first frame <paramref name="predicate"/>, tested once a frame, is true.</summary>
    public static void DoAfterCondition(Func<bool> predicate, Action? actionToInvoke, string? key = null)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        StartDelay(WaitUntil(predicate, actionToInvoke), key, overrideIfExists: false);
    }

    /// <summary>Runs <paramref name="actionToInvoke"/> after one physics step length (read now) of real or scaled time; not at the next physics step itself.</summary>
    public static void DoAfterFixedUpdate(Action actionToInvoke, string? key = null, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(actionToInvoke);
        StartDelay(Delay(Host.Current.Time.FixedDeltaTime, actionToInvoke, ignoreTimeScale), key, overrideIfExists: false);
    }

    /// <summary>
    /// The worker was destroyed, and with it every routine running on it: those routines end as stopped
    /// (callback and <see cref="CoroutineFinished"/>), so their keys are free again; a new worker runs whatever starts next.
    /// </summary>
    internal static void ReleaseRoutinesOf(CoroutineWorker worker)
    {
        List<KivCoroutine>? dead = null;
        foreach (KivCoroutine handle in Coroutines.Values)
        {
            if (handle.Worker == worker)
            {
                (dead ??= []).Add(handle);
            }
        }

        if (dead is null)
        {
            return;
        }

        foreach (KivCoroutine handle in dead)
        {
            handle.Abandon();
        }
    }

    /// <summary>Forgets every registration and subscriber and the worker, for a test's fresh host.</summary>
    internal static void ResetForTests()
    {
        Coroutines.Clear();
        CoroutineStarted = null;
        CoroutineFinished = null;
        CoroutineWorker.ResetForTests();
    }

    /// <summary>Registers without testing for a duplicate; callers have made sure the key is free.</summary>
    private static void StartCoroutine(string key, IEnumerator? iEnumerator, Action<bool>? onFinished = null)
    {
        if (Log.Writes(DebugLevels.Debug))
        {
            Log.Debug("Coroutine will be started. Key: " + key);
        }

        var handle = new KivCoroutine(key, iEnumerator, onFinished);
        handle.Finished += FinishedHandler;
        handle.Start();
        Coroutines.Add(key, handle);
        CoroutineStarted?.Invoke(handle);
    }

    private static void OnCoroutineFinished(KivCoroutine handle, bool isStopped)
    {
        handle.Finished -= FinishedHandler;
        bool registered = Coroutines.TryGetValue(handle.Key, out KivCoroutine? current) && current == handle;
        if (isStopped)
        {
            // A handle stopped directly (not by key) is still registered; it leaves the registry now.
            if (registered)
            {
                Coroutines.Remove(handle.Key);
                CoroutineFinished?.Invoke(handle, true);
            }

            return;
        }

        // The key may be held by another routine by now; only this handle's own entry is removed.
        if (!registered)
        {
            Log.Error("Coroutine does NOT exist! Key: " + handle.Key);
            return;
        }

        Coroutines.Remove(handle.Key);
        CoroutineFinished?.Invoke(handle, false);
    }

    private static string GenerateKey(IEnumerator? iEnumerator)
    {
        if (iEnumerator is null)
        {
            return string.Empty;
        }

        // One procedure compiles to one iterator type nested in its declaring class, shared by all its invocations.
        Type type = iEnumerator.GetType();
        if (!DefaultKeys.TryGetValue(type, out string? key))
        {
            key = type.DeclaringType is { } owner ? owner.Name + type.Name : string.Empty;
            DefaultKeys.Add(type, key);
        }

        return key;
    }

    // Unkeyed delays start at once on the worker; keyed ones go through the keyed start, so a key in use is
    // refused (or overridden when asked) as for any keyed routine, and no entry is silently overwritten.
    private static void StartDelay(IEnumerator routine, string? key, bool overrideIfExists)
    {
        if (key is null)
        {
            CoroutineWorker.Instance.StartRoutine(routine);
        }
        else
        {
            StartCoroutine(routine, key, overrideIfExists, null);
        }
    }

    private static IEnumerator Delay(float time, Action actionToInvoke, bool ignoreTimeScale) =>
        ignoreTimeScale ? WaitInRealtime(time, actionToInvoke) : Wait(time, actionToInvoke);

    private static IEnumerator Wait(float time, Action actionToInvoke)
    {
        yield return new WaitForSeconds(time);
        actionToInvoke();
    }

    private static IEnumerator WaitInRealtime(float time, Action actionToInvoke)
    {
        yield return new WaitForSecondsRealtime(time);
        actionToInvoke();
    }

    private static IEnumerator WaitUntil(Func<bool> predicate, Action? actionToInvoke)
    {
        yield return new Halvora.Engine.Routines.WaitUntil(predicate);
        actionToInvoke?.Invoke();
    }
}
