namespace Rushline.Engine.Replays;

/// <summary>
/// A moment the recording marks so a playback can be checked against it: after frame
/// <see cref="Frame"/> (1-based count of frames run), a label such as "level 3 won 12.34" and a
/// hash of the whole game state.
/// </summary>
public readonly record struct ReplayCheckpoint(int Frame, ReplayCheckpointKind Kind, string Label, string StateHash);

public enum ReplayCheckpointKind : byte
{
    LevelStart = 1,
    LevelEnd = 2,
}
