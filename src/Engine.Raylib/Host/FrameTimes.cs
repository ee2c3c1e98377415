using System.Diagnostics;
using System.Globalization;

namespace Rushline.Engine.Raylib.Host;

/// <summary>
/// Wall time of each frame of a window run (input, the scene's frame, drawing and the swap with any
/// frame-rate wait), kept as the first frame, the slowest after it, the frames after it over 33 ms
/// and all frames over 100 ms.
/// </summary>
internal struct FrameTimes
{
    private long _start;
    private double _slowest;

    public int Count { get; private set; }

    public double First { get; private set; }

    public int Over33 { get; private set; }

    public int Over100 { get; private set; }

    public void Begin() => _start = Stopwatch.GetTimestamp();

    public void End()
    {
        double ms = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
        Count++;
        if (Count == 1)
        {
            First = ms;
        }
        else
        {
            _slowest = Math.Max(_slowest, ms);
        }

        Over33 += Count > 1 && ms > 33.0 ? 1 : 0;
        Over100 += ms > 100.0 ? 1 : 0;
    }

    public readonly string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"Frames: {Count}; the first {First:0.0} ms, the slowest after it {_slowest:0.0} ms; {Over33} after it over 33 ms, {Over100} in all over 100 ms");
}
