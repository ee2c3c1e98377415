using Raylib_cs;
using Rushline.Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace Rushline.Engine.Raylib.Text;

/// <summary>
/// The fonts of UI and world text. <see cref="Load"/> (after the window opens) loads the shipped
/// TrueType font at <see cref="DefaultBaseSize"/> pixels with the code points the game shows,
/// mipmapped and trilinear-filtered so it stays smooth when drawn smaller. It falls back to a
/// system copy and then to raylib's built-in font.
/// </summary>
public static class RaylibFonts
{
    /// <summary>Rasterising size, chosen for text on a 1080 × 1920 reference canvas.</summary>
    public const int DefaultBaseSize = 96;

    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>Characters beyond ASCII and Latin-1 that texts may use.</summary>
    public const string ExtraCharacters = "•…–—‘’“”→←↑↓★☆♥✓✔×÷±°€";

    private static RaylibFont? _regular;
    private static RaylibFont? _bold;

    public static bool IsLoaded => _regular != null;

    /// <summary>The regular font; loads on first use.</summary>
    public static RaylibFont Regular => _regular ?? Load();

    /// <summary>The bold font (the regular one when no bold face was found).</summary>
    public static RaylibFont Bold
    {
        get
        {
            if (_regular == null)
            {
                Load();
            }

            return _bold ?? _regular!;
        }
    }

    public static RaylibFont Get(bool bold) => bold ? Bold : Regular;

    /// <summary>
    /// Loads the fonts. <paramref name="extraCharacters"/> adds code points (for example every
    /// character of the game's texts); <paramref name="fontsDirectory"/> overrides where the TTF files are looked for.
    /// </summary>
    public static RaylibFont Load(string? extraCharacters = null, string? fontsDirectory = null, int baseSize = DefaultBaseSize)
    {
        Unload();
        int[] codepoints = Codepoints(extraCharacters);
        _regular = LoadFace(RegularFile, fontsDirectory, baseSize, codepoints) ?? DefaultFont();
        _bold = LoadFace(BoldFile, fontsDirectory, baseSize, codepoints);
        return _regular;
    }

    public static void Unload()
    {
        if (_bold != null && _bold != _regular)
        {
            _bold.Dispose();
        }

        _regular?.Dispose();
        _regular = null;
        _bold = null;
    }

    /// <summary>ASCII, Latin-1, <see cref="ExtraCharacters"/> and the given text, each once, in order.</summary>
    public static int[] Codepoints(string? extra)
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++)
        {
            set.Add(c);
        }

        for (int c = 160; c < 256; c++)
        {
            set.Add(c);
        }

        AddText(set, ExtraCharacters);
        if (extra != null)
        {
            AddText(set, extra);
        }

        return [.. set];
    }

    /// <summary>Candidate paths of a font file: the shipped assets first, then the system's copy.</summary>
    public static IEnumerable<string> Candidates(string file, string? fontsDirectory)
    {
        if (fontsDirectory != null)
        {
            yield return Path.Combine(fontsDirectory, file);
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            yield return Path.Combine(dir.FullName, "assets", "Fonts", file);
        }

        yield return Path.Combine("/usr/share/fonts/truetype/dejavu", file);
    }

    private static void AddText(SortedSet<int> set, string text)
    {
        var span = text.AsSpan();
        for (int i = 0; i < span.Length; i++)
        {
            int cp = RaylibFont.NextCodepoint(span, ref i);
            if (cp >= 32)
            {
                set.Add(cp);
            }
        }
    }

    private static RaylibFont? LoadFace(string file, string? fontsDirectory, int baseSize, int[] codepoints)
    {
        foreach (var path in Candidates(file, fontsDirectory))
        {
            if (!File.Exists(path))
            {
                continue;
            }

            var font = RL.LoadFontEx(path, baseSize, codepoints, codepoints.Length);
            if (font.GlyphCount <= 0 || font.Texture.Id == 0)
            {
                Log.Warning($"Font '{path}' could not be loaded.");
                continue;
            }

            var texture = font.Texture;
            RL.GenTextureMipmaps(ref texture);
            RL.SetTextureFilter(texture, TextureFilter.Trilinear);
            font.Texture = texture;
            return new RaylibFont(font, owned: true, path);
        }

        return null;
    }

    private static RaylibFont DefaultFont()
    {
        Log.Warning($"No {RegularFile} found; using raylib's built-in font.");
        return new RaylibFont(RL.GetFontDefault(), owned: false, "default");
    }
}
