/*
 * Turns a string into line ranges with pixel widths, in one greedy pass over its UTF-16 chars.
 * Layout adds up advances and, at a newline or when the next glyph would overflow, has Emit trim,
 * measure and store the line. Codepoints then converts a stored range of the same string into
 * codepoints, treating tabs and carriage returns as the measuring does. The line array is shared
 * between calls, so read Lines before calling Layout again.
 */
namespace Lumetta.Engine.Raylib;

/// <summary>
/// Breaks text into lines at spaces (or inside words longer than a line) and at newlines, measuring with
/// a font's advances. Reuses its buffers; <see cref="Lines"/> holds the result of the last call.
/// </summary>
internal sealed class TextLayout
{
    private TextLine[] _lines = new TextLine[16];

    public int LineCount { get; private set; }

    public ReadOnlySpan<TextLine> Lines => _lines.AsSpan(0, LineCount);

    /// <summary>Lays <paramref name="text"/> out; <paramref name="maxWidth"/> &lt;= 0 breaks only at newlines. Returns the widest line's width.</summary>
    public float Layout(string text, SizedFont font, float maxWidth, float extraPerLine)
    {
        LineCount = 0;
        var widest = 0f;
        var lineStart = 0;
        var width = 0f;
        var lastSpace = -1;
        var widthAfterSpace = 0f;
        var limit = maxWidth - extraPerLine;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '\n')
            {
                widest = MathF.Max(widest, Emit(text, font, lineStart, i));
                lineStart = i + 1;
                width = 0f;
                lastSpace = -1;
                i++;
                continue;
            }
            var length = 1;
            var advance = Advance(text, i, font, ref length);
            // Requiring i > lineStart puts at least one glyph on each line, so a width too small
            // for any glyph still makes progress. Spaces may run past the limit because Emit trims
            // them.
            if (maxWidth > 0f && width + advance > limit && i > lineStart && c != ' ')
            {
                if (lastSpace >= lineStart)
                {
                    widest = MathF.Max(widest, Emit(text, font, lineStart, lastSpace));
                    lineStart = lastSpace + 1;
                    // Keeps only the width of the partial word carried to the new line. With
                    // advances of 10 and a limit of 40, "ab cd" overflows at 'd': 40 - 30 leaves
                    // 10 for 'c'.
                    width -= widthAfterSpace;
                }
                else
                {
                    widest = MathF.Max(widest, Emit(text, font, lineStart, i));
                    lineStart = i;
                    width = 0f;
                }
                lastSpace = -1;
            }
            width += advance;
            if (c == ' ')
            {
                lastSpace = i;
                widthAfterSpace = width;
            }
            i += length;
        }
        // Runs even when nothing is left, so empty text gives one empty line and a trailing
        // newline adds one.
        widest = MathF.Max(widest, Emit(text, font, lineStart, text.Length));
        return widest;
    }

    /// <summary>Writes the codepoints of a line into <paramref name="buffer"/> (grown as needed); returns how many.</summary>
    public static int Codepoints(string text, in TextLine line, ref int[] buffer)
    {
        // A codepoint uses at least one char, so the char count is always enough room. Growing
        // discards the old contents.
        if (buffer.Length < line.End - line.Start) buffer = new int[Math.Max(buffer.Length * 2, line.End - line.Start)];
        var n = 0;
        for (var i = line.Start; i < line.End; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < line.End && char.IsLowSurrogate(text[i + 1]))
            {
                buffer[n++] = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            else if (c == '\t') buffer[n++] = ' ';
            else if (c != '\r') buffer[n++] = c;
        }
        return n;
    }

    /// <summary>
    /// Sets length only for a surrogate pair, so callers must pass it in as 1.
    /// </summary>
    private static float Advance(string text, int i, SizedFont font, ref int length)
    {
        var c = text[i];
        if (c == '\r') return 0f;
        if (c == '\t') return font.Advance(' ');
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            length = 2;
            return font.Advance(char.ConvertToUtf32(c, text[i + 1]));
        }
        return font.Advance(c);
    }

    /// <summary>
    /// Measures again after trimming, so trailing spaces don't count towards the width.
    /// </summary>
    private float Emit(string text, SizedFont font, int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        var width = 0f;
        for (var i = start; i < end;)
        {
            var length = 1;
            width += Advance(text, i, font, ref length);
            i += length;
        }
        if (LineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[LineCount++] = new TextLine(start, end, width);
        return width;
    }
}
