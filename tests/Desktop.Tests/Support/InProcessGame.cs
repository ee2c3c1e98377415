namespace Rushline.Desktop.Tests.Support;

/// <summary>
/// Tests that run the executable's entry point or a game session in this process: they set
/// process-wide state (the data folder, the log, the save's storage), so they take turns, while
/// the tests that start the game as a child run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessGame
{
    public const string Name = "in-process game";
}
