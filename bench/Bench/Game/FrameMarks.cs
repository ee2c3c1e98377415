using System.Diagnostics.Tracing;

namespace Rushline.Bench.Game;

/// <summary>
/// Marks the frames <c>game-allocs --marks</c> keeps, in the same event stream as the runtime's
/// allocation events, so <see cref="GameAllocStacksMode"/> can tell which allocations each made.
/// </summary>
[EventSource(Name = SourceName)]
internal sealed class FrameMarks : EventSource
{
    public const string SourceName = "Rushline-Frames";
    public const int StartId = 1;
    public const int KeptId = 2;

    public static readonly FrameMarks Log = new();

    [Event(StartId)]
    public void Start() => WriteEvent(StartId);

    [Event(KeptId)]
    public void Kept() => WriteEvent(KeptId);
}
