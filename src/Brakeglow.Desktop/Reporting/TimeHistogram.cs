namespace Brakeglow.Desktop.Reporting;

/// <summary>
/// Frame timings in milliseconds, kept as counts in 0.01 ms buckets up to 200 ms (slower samples are
/// kept one by one), so that a run of any length holds them in a fixed amount of memory.
/// </summary>
public sealed class TimeHistogram
{
    private const double Bucket = 0.01;
    private readonly int[] counts = new int[20000];
    private readonly List<double> slow = new();
    private double sum;

    public long Count { get; private set; }
    public double Max { get; private set; }
    public double Mean => Count == 0 ? 0 : sum / Count;

    public void Add(double ms)
    {
        if (!(ms >= 0)) ms = 0;
        Count++;
        sum += ms;
        if (ms > Max) Max = ms;
        long i = (long)(ms / Bucket);
        if (i < counts.Length) counts[i]++;
        else slow.Add(ms);
    }

    /// <summary>The smallest value that at least <paramref name="p"/> of the samples do not exceed (to the bucket's upper edge).</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(p * Count));
        long seen = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= rank) return Math.Min(Max, (i + 1) * Bucket);
        }
        var sorted = slow.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)(rank - seen) - 1, 0, sorted.Length - 1)];
    }
}
