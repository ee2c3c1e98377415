namespace Rushline.Engine.Replays;

/// <summary>A file that is not a replay this build can read: damaged, foreign or from a newer format.</summary>
public sealed class ReplayFormatException(string message, Exception? inner = null) : Exception(message, inner);
