namespace Ludo.Bench;

/// <summary>Mean, median and 95th percentile of per-frame times in milliseconds.</summary>
internal readonly record struct Stats(double Mean, double Median, double P95)
{
    public static Stats Of(double[] samples)
    {
        var s = (double[])samples.Clone();
        Array.Sort(s);
        return new Stats(s.Average(), s[s.Length / 2], s[Math.Min(s.Length - 1, (int)(s.Length * 0.95))]);
    }

    public override string ToString() => $"{Mean,7:F3} ms/frame (median {Median:F3}, 95% {P95:F3})";
}
