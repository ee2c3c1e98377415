using System.Diagnostics;
using System.Globalization;

namespace Rushline.Engine.Raylib.Host;

/// <summary>
/// Wall time of each frame of a window run (input, the scene's frame, drawing and the swap with any
/// frame-rate wait), kept as the first frame, the slowest after it, the frames after it over 33 ms,
/// all frames over 100 ms, and a histogram of the frames after the first (tenths of a millisecond to
/// 200 ms) for their 99th percentile and how many ran over the frame rate's budget. A paced frame
/// that fits its budget lasts the budget, so one that ran over it is one whose work did.
/// </summary>
internal struct FrameTimes
{
    private const double BinMs = 0.1;
    private const int Bins = 2000;

    private long _start;
    private double _slowest;
    private int[]? _bins;
    private int _overBudget;

    public int Count { get; private set; }

    public double First { get; private set; }

    public int Over33 { get; private set; }

    public int Over100 { get; private set; }

    public void Begin() => _start = Stopwatch.GetTimestamp();

    /// <param name="budgetMs">The frame rate's frame time; a frame a millisecond or more over it is over budget.</param>
    public void End(double budgetMs)
    {
        double ms = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
        Count++;
        Over100 += ms > 100.0 ? 1 : 0;
        if (Count == 1)
        {
            First = ms;
            _bins = new int[Bins];
            return;
        }

        _slowest = Math.Max(_slowest, ms);
        Over33 += ms > 33.0 ? 1 : 0;
        _overBudget += ms >= budgetMs + 1.0 ? 1 : 0;
        _bins![Math.Min(Bins - 1, (int)(ms / BinMs))]++;
    }

    /// <summary>The time below which 99 % of the frames after the first lay (0 with none).</summary>
    public readonly double P99
    {
        get
        {
            int n = Count - 1;
            if (n <= 0 || _bins == null)
            {
                return 0;
            }

            int rank = n - n / 100, seen = 0;
            for (int i = 0; i < Bins; i++)
            {
                seen += _bins[i];
                if (seen >= rank)
                {
                    // The last bin holds every frame from 200 ms up: the slowest bounds those.
                    return i == Bins - 1 ? _slowest : Math.Min(_slowest, (i + 1) * BinMs);
                }
            }

            return _slowest;
        }
    }

    public readonly string Summary(double budgetMs) => string.Create(CultureInfo.InvariantCulture,
        $"Frames: {Count}; the first {First:0.0} ms, the slowest after it {_slowest:0.0} ms; {Over33} after it over 33 ms, {Over100} in all over 100 ms; 99 % after it within {P99:0.0} ms, {_overBudget} over the {budgetMs:0.0} ms budget");
}
