/*
 * Keeps the latencies and failure count of one endpoint for later percentiles; it has no locking,
 * so concurrent callers must keep to separate logs or lock around it.
 */
namespace Kiv.GmServer.Load;

/// <summary>Latencies of one endpoint, collected per worker and merged at the end, so that recording costs no lock.</summary>
internal sealed class LatencyLog
{
    private readonly List<double> _milliseconds = [];

    public int Count => _milliseconds.Count;

    public int Failures { get; private set; }

    public void Add(double milliseconds) => _milliseconds.Add(milliseconds);

    public void AddFailure() => Failures++;

    public void Clear()
    {
        _milliseconds.Clear();
        Failures = 0;
    }

    public void AddAll(LatencyLog other)
    {
        _milliseconds.AddRange(other._milliseconds);
        Failures += other.Failures;
    }

    /// <summary>
    /// Nearest-rank percentile: for 10 samples and 0.5 the index is ceil(5) - 1 = 4, the fifth
    /// smallest. A fraction of 0 would give -1 and is clamped to the minimum; no samples give NaN.
    /// Sorts the list in place.
    /// </summary>
    public double Percentile(double fraction)
    {
        if (_milliseconds.Count == 0)
        {
            return double.NaN;
        }
        _milliseconds.Sort();
        var index = (int)Math.Ceiling(fraction * _milliseconds.Count) - 1;
        return _milliseconds[Math.Clamp(index, 0, _milliseconds.Count - 1)];
    }
}
