using System.Diagnostics;

namespace LinhaViva.Bench;

/// <summary>One benchmark; every implementation in this assembly is found and listed by name.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    /// <summary>True when the benchmark opens a window (it then needs a display, e.g. under xvfb-run).</summary>
    bool NeedsWindow { get; }
    void Run(BenchReport report);
}

/// <summary>Collects and prints the figures of a run.</summary>
public sealed class BenchReport
{
    public void Figure(string what, double value, string unit) =>
        Console.WriteLine($"  {what,-48} {value,12:0.000} {unit}");

    public void Note(string text) => Console.WriteLine($"  {text}");

    /// <summary>Times <paramref name="iterations"/> calls after <paramref name="warmup"/> untimed ones; returns per-call milliseconds (mean, p95, max).</summary>
    public (double Mean, double P95, double Max) Time(int warmup, int iterations, Action body)
    {
        for (int i = 0; i < warmup; i++) body();
        var samples = new double[iterations];
        var sw = new Stopwatch();
        for (int i = 0; i < iterations; i++)
        {
            sw.Restart();
            body();
            samples[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(samples);
        return (samples.Average(), samples[(int)(iterations * 0.95)], samples[^1]);
    }
}
