namespace Rushline.Engine.UI;

/// <summary>
/// Short messages for the player (a save that could not be read, progress that cannot be kept),
/// queued by whatever notices the problem and shown by the game's toast. One board per scene; a
/// message is queued once per scene even when the same problem is met again.
/// </summary>
public sealed class NoticeBoard
{
    private readonly Queue<string> _pending = new();
    private readonly HashSet<string> _posted = new(StringComparer.Ordinal);

    /// <summary>Every message posted so far, in order (tests and the log read it).</summary>
    public List<string> History { get; } = [];

    /// <summary>Queues <paramref name="message"/> unless it was posted before.</summary>
    public void Post(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (_posted.Add(message))
        {
            _pending.Enqueue(message);
            History.Add(message);
        }
    }

    /// <summary>The oldest message not yet shown.</summary>
    public bool TryTake(out string message) => _pending.TryDequeue(out message!);

    /// <summary>Posts to the current scene's board; without a scene there is no one to tell.</summary>
    public static void PostToCurrent(string message) => Scene.CurrentOrNull?.Notices.Post(message);
}
