namespace Rushline.Desktop;

/// <summary>What a run of the game (or the demo scene) was asked to do; made by the commands in <c>Commands/</c>.</summary>
internal sealed record Options
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinimumSize = 64;
    public const int MaximumSize = 16384;

    /// <summary>Highest level <c>--start-level</c> takes: the highest level a save can hold.</summary>
    public const int MaximumStartLevel = Rushline.Game.PlayData.MaxLevelIndex + 1;

    /// <summary>Frames to run; 0 runs until the window closes (or, headless, until interrupted).</summary>
    public int Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public bool Headless { get; init; }

    public string? DataDir { get; init; }

    public int? Seed { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>True when the command line gave --size (it then wins over the remembered window size).</summary>
    public bool SizeGiven { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Autoplay"/>: the player model that plays (null: the built-in autoplayer, "reference").</summary>
    public string? Player { get; init; }

    /// <summary>Level outcomes after which the run ends; 0 means no limit.</summary>
    public int Levels { get; init; }

    public bool Dev { get; init; }

    /// <summary>1-based level to put the saved run on before starting; 0 leaves the save alone.</summary>
    public int StartLevel { get; init; }

    /// <summary>The engine demo scene instead of the game.</summary>
    public bool Demo { get; init; }

    /// <summary>--msaa: "auto", "on", "off" or "fxaa"; null when not given (the settings file's choice holds).</summary>
    public string? Msaa { get; init; }

    /// <summary>A replay file to play back instead of a new run.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Describe the replay instead of playing it.</summary>
    public bool ReplayInfo { get; init; }

    /// <summary>Play a replay made by another version or on other content.</summary>
    public bool Force { get; init; }

    /// <summary>Where this run's replay goes; null uses the data folder's replays (window runs only).</summary>
    public string? RecordReplayPath { get; init; }

    /// <summary>Record no replay of this run.</summary>
    public bool NoReplay { get; init; }

    /// <summary>Film the run (or the replay) into this MP4.</summary>
    public string? RecordVideoPath { get; init; }

    /// <summary>Hours to soak for (autoplay with figures and a verdict); 0 is no soak.</summary>
    public double SoakHours { get; init; }

    /// <summary>Seconds between soak reports.</summary>
    public double ReportEvery { get; init; } = 60;
}
