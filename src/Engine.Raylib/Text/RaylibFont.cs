using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rushline.Engine.Raylib.Text;

/// <summary>
/// A loaded raylib font with a managed glyph table, so measuring and drawing text walks the
/// string's characters without marshalling it (no allocation per frame).
/// </summary>
public sealed unsafe class RaylibFont : IDisposable
{
    private readonly Dictionary<int, Glyph> _glyphs = [];
    private readonly bool _owned;
    private Glyph _fallback;

    internal RaylibFont(Font font, bool owned, string source)
    {
        Font = font;
        _owned = owned;
        Source = source;
        BaseSize = font.BaseSize > 0 ? font.BaseSize : 10;
        Padding = font.GlyphPadding;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            var g = new Glyph(rec, info.OffsetX, info.OffsetY, info.AdvanceX > 0 ? info.AdvanceX : rec.Width);
            _glyphs[info.Value] = g;
        }

        if (!_glyphs.TryGetValue('?', out _fallback) && font.GlyphCount > 0)
        {
            _fallback = _glyphs.Values.First();
        }
    }

    public Font Font { get; }

    /// <summary>Where it was loaded from: a file path, or "default" for raylib's built-in font.</summary>
    public string Source { get; }

    /// <summary>Pixel height the glyphs were rasterised at.</summary>
    public int BaseSize { get; }

    public int Padding { get; }

    public Texture2D Texture => Font.Texture;

    public int GlyphCount => _glyphs.Count;

    public bool HasGlyph(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>The glyph of a code point, or the font's replacement glyph.</summary>
    public Glyph GetGlyph(int codepoint) => _glyphs.TryGetValue(codepoint, out var g) ? g : _fallback;

    /// <summary>Width of a run of text at a line height of <paramref name="size"/>.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        float scale = size / BaseSize;
        float w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            w += GetGlyph(cp).Advance * scale;
        }

        return w;
    }

    /// <summary>Reads one code point (joining surrogate pairs), advancing past a pair's second half.</summary>
    public static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }

        return c;
    }

    public void Dispose()
    {
        if (_owned)
        {
            RL.UnloadFont(Font);
        }
    }

    /// <summary>One glyph: its atlas rectangle, offsets from the pen at the line's top, and advance, in base pixels.</summary>
    public readonly record struct Glyph(Rectangle Source, float OffsetX, float OffsetY, float Advance)
    {
        public Vector2 Size => new(Source.Width, Source.Height);
    }
}
