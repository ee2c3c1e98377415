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
          --msaa MODE        anti-aliasing: auto (default: 4x multisampling with a graphics card,
                             none on a software rasteriser), on, off, or fxaa (a screen pass
                             that smooths edges for less than multisampling costs)
          --autoplay         a built-in player plays through the real input path
          --levels N         quit after N level outcomes (with --headless: prints one line each)
          --dev              developer keys (always on in Debug builds)
          --start-level N    start the saved run at level N (a developer aid; the save is updated)
          --demo             show the engine demo scene instead of the game
          --help             show this text

        Escape or closing the window quits.
        Developer keys: Left Shift held = 3x speed, Left = retry, Right/Up = next level,
        Down = previous level, Space = pause, B = ability draft, L = +1 life, D = -1 life,
        C = complete the level, V = play the level-complete presentation.
        """;

    public const int MinimumSize = 64;
    public const int MaximumSize = 16384;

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

    /// <summary>--msaa: "auto", "on", "off" or "fxaa".</summary>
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

            if (flag is "--headless" or "--help" or "--autoplay" or "--dev" or "--demo")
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

        if (options.Headless && options.ScreenshotPath != null && !options.Help)
        {
            error = "--screenshot needs the window; it can't be combined with --headless.";
            return false;
        }

        return true;
    }

    private static bool IsKnown(string flag) => flag is "--frames" or "--screenshot" or "--headless" or "--data-dir" or "--seed" or "--size" or "--help"
        or "--autoplay" or "--levels" or "--dev" or "--demo" or "--start-level" or "--msaa";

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
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int startLevel) || startLevel < 1)
                {
                    return $"--start-level needs a whole number of at least 1, not '{value}'.";
                }

                StartLevel = startLevel;
                return null;
            case "--msaa":
                if (value is not ("auto" or "on" or "off" or "fxaa"))
                {
                    return $"--msaa needs auto, on, off or fxaa, not '{value}'.";
                }

                Msaa = value;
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
