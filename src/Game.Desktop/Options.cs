using System.Globalization;

namespace Rushline.Desktop;

/// <summary>The command line of the executable.</summary>
internal sealed class Options
{
    public const string HelpText = """
        Usage: Rushline [options]

          --frames N         run N frames, then quit
          --screenshot PATH  save a PNG of the last frame when quitting (window only)
          --headless         no window, no drawing, no sound: exact 1/60 s frames at full speed
          --data-dir DIR     keep saves and the log (rushline.log) in DIR
          --seed N           seed of the game's random generator (default: from the clock)
          --size WxH         window size in pixels (default 540x960)
          --msaa MODE        anti-aliasing: auto (default: on with a graphics card, off on a
                             software rasteriser), on or off
          --autoplay         a built-in player plays through the real input path
          --levels N         quit after N level outcomes (with --headless: prints one line each)
          --dev              developer keys (always on in Debug builds)
          --start-level N    start the saved run at level N (a developer aid; the save is updated)
          --demo             show the engine demo scene instead of the game
          replay FILE        play a replay back (also --replay FILE); --force plays one from
                             another version or content
          --record-replay F  write this run's replay to F (window runs keep one in replays/ anyway)
          --no-replay        record no replay of this run
          --record-video F   film the run, or with replay the replay, into the MP4 F (needs ffmpeg)
          --soak HOURS       autoplay headless for HOURS, reporting figures every --report-every
                             seconds (default 60); fails on a stuck level, an exception or growth
          --help             show this text

        Escape or closing the window quits.
        Developer keys: Left Shift held = 3x speed, Left = retry, Right/Up = next level,
        Down = previous level, Space = pause, B = ability draft, L = +1 life, D = -1 life,
        C = complete the level, V = play the level-complete presentation.
        """;

    public const int MinimumSize = 64;
    public const int MaximumSize = 16384;

    /// <summary>Highest level <c>--start-level</c> takes: far past any real run, far from overflowing the level count.</summary>
    public const int MaximumStartLevel = 100_000;

    /// <summary>Frames to run; 0 runs until the window closes (or, headless, until interrupted).</summary>
    public int Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public bool Headless { get; private set; }

    public string? DataDir { get; private set; }

    public int? Seed { get; private set; }

    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    public bool Help { get; private set; }

    public bool Autoplay { get; private set; }

    /// <summary>Level outcomes after which the run ends; 0 means no limit.</summary>
    public int Levels { get; private set; }

    public bool Dev { get; private set; }

    /// <summary>1-based level to put the saved run on before starting; 0 leaves the save alone.</summary>
    public int StartLevel { get; private set; }

    public bool Demo { get; private set; }

    /// <summary>A replay file to play back instead of a new run.</summary>
    public string? ReplayPath { get; private set; }

    /// <summary>Play a replay made by another version or on other content.</summary>
    public bool Force { get; private set; }

    /// <summary>Where this run's replay goes; null uses the data folder's replays (window runs only).</summary>
    public string? RecordReplayPath { get; private set; }

    /// <summary>Record no replay of this run.</summary>
    public bool NoReplay { get; private set; }

    /// <summary>Film the run (or the replay) into this MP4.</summary>
    public string? RecordVideoPath { get; private set; }

    /// <summary>Hours to soak for (autoplay with figures and a verdict); 0 is no soak.</summary>
    public double SoakHours { get; private set; }

    /// <summary>Seconds between soak reports.</summary>
    public double ReportEvery { get; private set; } = 60;

    /// <summary>--msaa: "auto", "on" or "off".</summary>
    public string Msaa { get; private set; } = "auto";

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says what is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out Options options, out string? error)
    {
        options = new Options();
        error = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (i == 0 && arg == "replay")
            {
                if (args.Count < 2 || args[1].StartsWith('-'))
                {
                    error = "replay needs a replay file.";
                    return false;
                }

                options.ReplayPath = args[1];
                i++;
                continue;
            }

            string flag = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                flag = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            if (!IsKnown(flag))
            {
                error = arg.StartsWith('-') ? $"Unknown option '{arg}'." : $"Unexpected argument '{arg}'.";
                return false;
            }

            if (!seen.Add(flag))
            {
                error = $"{flag} is given more than once.";
                return false;
            }

            if (flag is "--headless" or "--help" or "--autoplay" or "--dev" or "--demo" or "--force" or "--no-replay")
            {
                if (inlineValue != null)
                {
                    error = $"{flag} takes no value.";
                    return false;
                }

                switch (flag)
                {
                    case "--headless":
                        options.Headless = true;
                        break;
                    case "--autoplay":
                        options.Autoplay = true;
                        break;
                    case "--dev":
                        options.Dev = true;
                        break;
                    case "--demo":
                        options.Demo = true;
                        break;
                    case "--force":
                        options.Force = true;
                        break;
                    case "--no-replay":
                        options.NoReplay = true;
                        break;
                    default:
                        options.Help = true;
                        break;
                }

                continue;
            }

            string? value = inlineValue;
            if (value == null)
            {
                if (i + 1 >= args.Count)
                {
                    error = $"{flag} needs a value.";
                    return false;
                }

                value = args[++i];
            }

            error = options.Apply(flag, value);
            if (error != null)
            {
                return false;
            }
        }

        if (options.SoakHours > 0)
        {
            options.Autoplay = true;
        }

        if (options.Headless && options.RecordVideoPath != null && !options.Help)
        {
            error = "--record-video films the window; it can't be combined with --headless.";
            return false;
        }

        if (options.Headless && options.ScreenshotPath != null && !options.Help)
        {
            error = "--screenshot needs the window; it can't be combined with --headless.";
            return false;
        }

        return true;
    }

    private static bool IsKnown(string flag) => flag is "--frames" or "--screenshot" or "--headless" or "--data-dir" or "--seed" or "--size" or "--help"
        or "--autoplay" or "--levels" or "--dev" or "--demo" or "--start-level" or "--msaa"
        or "--replay" or "--force" or "--record-replay" or "--no-replay" or "--record-video" or "--soak" or "--report-every";

    private string? Apply(string flag, string value)
    {
        switch (flag)
        {
            case "--frames":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                {
                    return $"--frames needs a whole number of at least 1, not '{value}'.";
                }

                Frames = frames;
                return null;
            case "--screenshot":
                if (value.Length == 0 || !value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                {
                    return $"--screenshot needs a path ending in .png, not '{value}'.";
                }

                ScreenshotPath = value;
                return null;
            case "--levels":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int levels) || levels < 1)
                {
                    return $"--levels needs a whole number of at least 1, not '{value}'.";
                }

                Levels = levels;
                return null;
            case "--start-level":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int startLevel) || startLevel < 1 || startLevel > MaximumStartLevel)
                {
                    return $"--start-level needs a whole number from 1 to {MaximumStartLevel}, not '{value}'.";
                }

                StartLevel = startLevel;
                return null;
            case "--msaa":
                if (value is not ("auto" or "on" or "off"))
                {
                    return $"--msaa needs auto, on or off, not '{value}'.";
                }

                Msaa = value;
                return null;
            case "--replay":
            case "--record-replay":
                if (value.Length == 0)
                {
                    return $"{flag} needs a file.";
                }

                if (flag == "--replay")
                {
                    ReplayPath = value;
                }
                else
                {
                    RecordReplayPath = value;
                }

                return null;
            case "--record-video":
                if (!value.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase))
                {
                    return $"--record-video needs a path ending in .mp4, not '{value}'.";
                }

                RecordVideoPath = value;
                return null;
            case "--soak":
            case "--report-every":
                if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double amount) || !(amount > 0) || amount > 10_000)
                {
                    return $"{flag} needs a positive number, not '{value}'.";
                }

                if (flag == "--soak")
                {
                    SoakHours = amount;
                }
                else
                {
                    ReportEvery = amount;
                }

                return null;
            case "--data-dir":
                if (value.Length == 0)
                {
                    return "--data-dir needs a folder.";
                }

                DataDir = value;
                return null;
            case "--seed":
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                {
                    return $"--seed needs a whole number, not '{value}'.";
                }

                Seed = seed;
                return null;
            default:
                return ApplySize(value);
        }
    }

    private string? ApplySize(string value)
    {
        int x = value.IndexOfAny(['x', 'X']);
        if (x <= 0
            || !int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            return $"--size needs WIDTHxHEIGHT in pixels, such as 540x960, not '{value}'.";
        }

        if (w < MinimumSize || h < MinimumSize || w > MaximumSize || h > MaximumSize)
        {
            return $"--size must be between {MinimumSize} and {MaximumSize} pixels each way, not '{value}'.";
        }

        Width = w;
        Height = h;
        return null;
    }
}
