using RL = Raylib_cs.Raylib;

namespace Lumetta.Engine.Raylib;

/// <summary>A font rasterised at one pixel size, with its glyph advances cached for allocation-free layout.</summary>
internal sealed unsafe class SizedFont
{
    private const int DirectRange = 0x250;

    private readonly float[] _advances = new float[DirectRange];
    private readonly Dictionary<int, float> _otherAdvances = [];
    private readonly float _fallbackAdvance;

    public SizedFont(Raylib_cs.Font font, int size)
    {
        Font = font;
        Size = size;
        // Raylib's built-in font has a fixed base size and is scaled; loaded fonts are rasterised at the size.
        var scale = font.BaseSize > 0 ? size / (float)font.BaseSize : 1f;
        var question = -1f;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            var advance = (glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width) * scale;
            if (glyph.Value == '?') question = advance;
            if (glyph.Value >= 0 && glyph.Value < DirectRange) _advances[glyph.Value] = advance;
            else _otherAdvances[glyph.Value] = advance;
        }
        _fallbackAdvance = question >= 0 ? question : size * 0.5f;
    }

    public Raylib_cs.Font Font { get; }

    /// <summary>The raylib size: the height of a line box, ascender to descender.</summary>
    public int Size { get; }

    public long LastUsedFrame { get; set; }

    public float Advance(int codepoint)
    {
        if (codepoint >= 0 && codepoint < DirectRange)
        {
            var a = _advances[codepoint];
            return a > 0f || codepoint == 0x200B ? a : _fallbackAdvance;
        }
        return _otherAdvances.TryGetValue(codepoint, out var other) ? other : _fallbackAdvance;
    }

    public void Unload() => RL.UnloadFont(Font);
}
