using System.Collections;

namespace Kiv.Sdk.Coroutine;

/// <summary>The scheduler's keyed start and stop, called on the routine itself.</summary>
public static class EnumeratorExtensions
{
    public static void StartCoroutine(this IEnumerator? iEnumerator, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(iEnumerator, overrideIfExists, onFinished);

    public static void StartCoroutine(this IEnumerator? iEnumerator, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(iEnumerator, key, overrideIfExists, onFinished);

    /// <summary>Stops whatever is registered under this routine's default key.</summary>
    public static void StopCoroutine(this IEnumerator? iEnumerator) => CoroutineController.StopCoroutine(iEnumerator);

    /// <summary>Stops the routine registered under <paramref name="key"/>; the routine this is called on is ignored.</summary>
    public static void StopCoroutine(this IEnumerator? iEnumerator, string key) => CoroutineController.StopCoroutine(key);
}
