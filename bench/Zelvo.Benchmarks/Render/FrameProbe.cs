using System.Globalization;
using Zelvo.Platform.Objects;

namespace Zelvo.Benchmarks.Render;

/// <summary>Records frame times and the bytes allocated on the main thread after a warm-up.</summary>
internal sealed class FrameProbe : Behaviour
{
    private long startBytes;
    private long endBytes;

    public float WarmupSeconds { get; set; }

    public List<double> Times { get; } = new(100_000);

    /// <summary>
    /// Bytes allocated between the first and the last measured frame, per frame. Read at the frames themselves:
    /// reading after the run would count the window's shutdown too.
    /// </summary>
    public double BytesPerFrame => Times.Count < 2 ? 0 : (double)(endBytes - startBytes) / (Times.Count - 1);

    /// <summary>One line: frames, frames per second, mean and 95th-percentile frame time, bytes per frame.</summary>
    public string Report(string what)
    {
        var times = Times.ToList();
        times.Sort();
        var mean = times.Average();
        var p95 = times[(int)(times.Count * 0.95)];
        return string.Create(CultureInfo.InvariantCulture,
            $"{what}, {times.Count} frames: {1000.0 / mean:F1} fps, frame {mean:F2} ms mean, {p95:F2} ms p95, {BytesPerFrame:F0} bytes allocated per frame");
    }

    protected override void OnFrame()
    {
        if (Time.UnscaledTime < WarmupSeconds)
        {
            return;
        }

        if (Times.Count == 0)
        {
            startBytes = GC.GetAllocatedBytesForCurrentThread();
        }

        if (Times.Count < Times.Capacity)
        {
            Times.Add(Time.UnscaledDeltaTime * 1000.0);
            endBytes = GC.GetAllocatedBytesForCurrentThread();
        }
    }
}
