using System.Text;
using System.Text.Json;
using Rushline.Engine.Storage;

namespace Rushline.Game.Settings;

/// <summary>
/// Reads and writes the settings file: JSON in the per-user config folder, written atomically (a
/// temporary file moved over the old one). A missing or damaged file gives the defaults and a
/// message saying so; nothing here touches the save.
/// </summary>
public static class SettingsStore
{
    public const string FileName = "settings.json";

    public const string FolderName = "Rushline";

    // Far above any real settings file; a bigger one is damaged.
    private const int MaximumBytes = 64 * 1024;

    /// <summary>
    /// The per-user config folder: <c>%APPDATA%\Rushline</c> on Windows,
    /// <c>~/Library/Application Support/Rushline</c> on macOS, <c>$XDG_CONFIG_HOME/Rushline</c>
    /// (default <c>~/.config/Rushline</c>) elsewhere. Null when no home folder is known.
    /// </summary>
    public static string? DefaultDirectory(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows())
        {
            string appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return string.IsNullOrEmpty(appData) ? null : Path.Combine(appData, FolderName);
        }

        string? home = environment("HOME");
        if (OperatingSystem.IsMacOS())
        {
            return string.IsNullOrEmpty(home) ? null : Path.Combine(home, "Library", "Application Support", FolderName);
        }

        // Relative values are invalid by the base-directory rules and are ignored.
        string? config = environment("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(config) && Path.IsPathRooted(config))
        {
            return Path.Combine(config, FolderName);
        }

        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".config", FolderName);
    }

    /// <summary>
    /// The settings in <paramref name="path"/>, or the defaults with <paramref name="message"/> saying
    /// why (no file yet, or what is wrong with it). Never throws.
    /// </summary>
    public static PlayerSettings Load(string path, out string? message) => Load(path, out message, out _);

    /// <summary>As <see cref="Load(string, out string?)"/>, and what was found: <paramref name="found"/>.</summary>
    public static PlayerSettings Load(string path, out string? message, out SettingsFileState found)
    {
        message = null;
        found = SettingsFileState.Missing;
        switch (SafeFile.TryRead(path, MaximumBytes, out var bytes, out var problem))
        {
            case ReadOutcome.Missing:
                message = $"No settings file yet at {path}; using the default settings.";
                return new PlayerSettings();
            case ReadOutcome.Unreadable:
                found = SettingsFileState.Unreadable;
                message = $"The settings file {path} could not be read ({problem}); using the default settings.";
                return new PlayerSettings();
        }

        // A byte-order mark is allowed.
        if (bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble))
        {
            bytes = bytes[Encoding.UTF8.Preamble.Length..];
        }

        if (bytes.Length == 0)
        {
            message = $"The settings file {path} is empty; using the default settings.";
            return new PlayerSettings();
        }

        try
        {
            var settings = Parse(bytes);
            found = SettingsFileState.Read;
            return settings;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            found = SettingsFileState.Damaged;
            message = $"The settings file {path} is damaged ({e.Message}); using the default settings.";
            return new PlayerSettings();
        }
    }

    /// <summary>
    /// Removes the temporary files that writes of <paramref name="path"/> left when they were cut
    /// short, older versions' "settings.json.tmp-PID" among them. Never throws.
    /// </summary>
    public static void RemoveLeftovers(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var name = Path.GetFileName(path);
        SafeFile.RemoveLeftovers(folder, name);
        try
        {
            if (!Directory.Exists(folder))
            {
                return;
            }

            foreach (var stray in Directory.EnumerateFiles(folder, name + ".tmp-*"))
            {
                if (Path.GetFileName(stray).AsSpan(name.Length + 5) is { IsEmpty: false } pid && !pid.ContainsAnyExceptInRange('0', '9'))
                {
                    File.Delete(stray);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Writes the settings atomically; false with <paramref name="error"/> when that failed. Never throws.</summary>
    public static bool Save(string path, PlayerSettings settings, out string? error)
    {
        error = null;
        try
        {
            SafeFile.Write(path, Serialize(settings));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException or ArgumentException)
        {
            error = $"The settings could not be saved to {path} ({e.Message}).";
            return false;
        }
    }

    public static byte[] Serialize(PlayerSettings s)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("masterDb", s.MasterDb);
            w.WriteNumber("effectsDb", s.EffectsDb);
            w.WriteNumber("musicDb", s.MusicDb);
            w.WriteBoolean("muted", s.Muted);
            w.WriteBoolean("fullscreen", s.Fullscreen);
            w.WriteString("antiAliasing", AntiAliasingName(s.AntiAliasing));
            w.WriteString("damageNumbers", s.DamageNumbers == DamageNumberStyle.EasyToRead ? "easy-to-read" : "standard");
            w.WriteBoolean("hintDone", s.HintDone);
            if (s.Window is { } win)
            {
                w.WriteStartObject("window");
                w.WriteNumber("x", win.X);
                w.WriteNumber("y", win.Y);
                w.WriteNumber("width", win.Width);
                w.WriteNumber("height", win.Height);
                w.WriteEndObject();
            }

            w.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>Reads settings JSON. Unknown fields are ignored, a field of the wrong kind is damage, out-of-range levels are clamped.</summary>
    public static PlayerSettings Parse(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 8 });
        using var doc = JsonDocument.ParseValue(ref reader);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the file does not hold a JSON object");
        }

        var s = new PlayerSettings();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "masterDb":
                    s.MasterDb = PlayerSettings.ClampDb(Number(p));
                    break;
                case "effectsDb":
                    s.EffectsDb = PlayerSettings.ClampDb(Number(p));
                    break;
                case "musicDb":
                    s.MusicDb = PlayerSettings.ClampDb(Number(p));
                    break;
                case "muted":
                    s.Muted = Bool(p);
                    break;
                case "fullscreen":
                    s.Fullscreen = Bool(p);
                    break;
                case "antiAliasing":
                    s.AntiAliasing = ParseAntiAliasing(p);
                    break;
                case "damageNumbers":
                    s.DamageNumbers = ParseDamageNumbers(p);
                    break;
                case "hintDone":
                    s.HintDone = Bool(p);
                    break;
                case "window":
                    s.Window = p.Value.ValueKind == JsonValueKind.Null ? null : Window(p.Value);
                    break;
            }
        }

        return s;
    }

    /// <summary>The name stored in the file and taken by <c>--msaa</c>: auto, on, off or fxaa.</summary>
    public static string AntiAliasingName(AntiAliasingMode mode) => mode switch
    {
        AntiAliasingMode.On => "on",
        AntiAliasingMode.Off => "off",
        AntiAliasingMode.Fxaa => "fxaa",
        _ => "auto",
    };

    /// <summary>The mode for a stored or typed name; null for anything else.</summary>
    public static AntiAliasingMode? ParseAntiAliasingName(string? name) => name switch
    {
        "auto" => AntiAliasingMode.Auto,
        "on" => AntiAliasingMode.On,
        "off" => AntiAliasingMode.Off,
        "fxaa" => AntiAliasingMode.Fxaa,
        _ => null,
    };

    // A name from a later version (or a typo) means the automatic choice, not a damaged file.
    private static AntiAliasingMode ParseAntiAliasing(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.String
            ? ParseAntiAliasingName(p.Value.GetString()) ?? AntiAliasingMode.Auto
            : throw new FormatException($"\"{p.Name}\" is not text");

    // As with anti-aliasing, a name this version does not know means the default.
    private static DamageNumberStyle ParseDamageNumbers(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.String
            ? p.Value.GetString() == "easy-to-read" ? DamageNumberStyle.EasyToRead : DamageNumberStyle.Standard
            : throw new FormatException($"\"{p.Name}\" is not text");

    private static WindowPlacement? Window(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("\"window\" is not an object");
        }

        int x = Int(e, "x"), y = Int(e, "y"), w = Int(e, "width"), h = Int(e, "height");

        // A window too small to use or past any real screen is forgotten, not restored.
        return w is >= 64 and <= 16384 && h is >= 64 and <= 16384 && x is >= -65536 and <= 65536 && y is >= -65536 and <= 65536
            ? new WindowPlacement(x, y, w, h)
            : null;
    }

    private static int Int(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
        {
            throw new FormatException($"\"window.{name}\" is not a whole number");
        }

        return i;
    }

    private static float Number(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.Number ? (float)p.Value.GetDouble() : throw new FormatException($"\"{p.Name}\" is not a number");

    private static bool Bool(JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"\"{p.Name}\" is not true or false"),
    };
}

/// <summary>What <see cref="SettingsStore.Load(string, out string?, out SettingsFileState)"/> found.</summary>
public enum SettingsFileState
{
    /// <summary>No file, or an empty one: nothing of the player's to keep.</summary>
    Missing,

    Read,

    /// <summary>Read, but not settings: the file is kept aside before a new one is written.</summary>
    Damaged,

    /// <summary>Something is there that could not be read: it is never written over.</summary>
    Unreadable,
}
