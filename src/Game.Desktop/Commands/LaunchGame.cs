namespace Rushline.Desktop.Commands;

/// <summary>Runs the game or the demo scene as <paramref name="options"/> say; returns the exit code.</summary>
internal delegate int LaunchGame(Options options, TextWriter stdout, TextWriter stderr);
