namespace Rollway.Desktop.Ui;

/// <summary>Widths of characters in some unit (a font at its base size).</summary>
internal interface IGlyphMetrics
{
    float Advance(char c);
}

/// <summary>One line of laid-out text: a range of the string and its width.</summary>
internal readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Breaks text into lines: at every line break, and with word wrap also where the next word would pass the
/// width (a word longer than the width is cut). Spaces at the end of a wrapped line do not count.
/// </summary>
internal static class TextLayout
{
    public static void Lines(string text, IGlyphMetrics metrics, float maxWidth, bool wrap, List<TextLine> into)
    {
        into.Clear();
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                var end = i > start && text[i - 1] == '\r' ? i - 1 : i;
                if (wrap)
                {
                    Wrap(text, start, end, metrics, maxWidth, into);
                }
                else
                {
                    into.Add(new TextLine(start, end - start, Measure(text, start, end, metrics)));
                }

                start = i + 1;
            }
        }
    }

    public static float Measure(string text, int start, int end, IGlyphMetrics metrics)
    {
        var w = 0f;
        for (var i = start; i < end; i++)
        {
            w += metrics.Advance(text[i]);
        }

        return w;
    }

    private static void Wrap(string text, int start, int end, IGlyphMetrics metrics, float maxWidth, List<TextLine> into)
    {
        if (start == end)
        {
            into.Add(new TextLine(start, 0, 0f));
            return;
        }

        var lineStart = start;
        var lineWidth = 0f;
        var lastBreak = -1;        // index of the space after the last whole word on the line
        var widthAtBreak = 0f;
        var i = start;
        while (i < end)
        {
            var c = text[i];
            var a = metrics.Advance(c);
            if (c == ' ')
            {
                lastBreak = i;
                widthAtBreak = lineWidth;
            }
            else if (lineWidth + a > maxWidth && i > lineStart)
            {
                if (lastBreak > lineStart)
                {
                    into.Add(new TextLine(lineStart, lastBreak - lineStart, widthAtBreak));
                    i = SkipSpaces(text, lastBreak, end);
                }
                else
                {
                    // One word wider than the line: cut it here.
                    into.Add(new TextLine(lineStart, i - lineStart, lineWidth));
                }

                lineStart = i;
                lineWidth = 0f;
                lastBreak = -1;
                continue;
            }

            lineWidth += a;
            i++;
        }

        var trimmed = end;
        while (trimmed > lineStart && text[trimmed - 1] == ' ')
        {
            trimmed--;
        }

        if (trimmed > lineStart || into.Count == 0)
        {
            into.Add(new TextLine(lineStart, trimmed - lineStart, Measure(text, lineStart, trimmed, metrics)));
        }
    }

    private static int SkipSpaces(string text, int i, int end)
    {
        while (i < end && text[i] == ' ')
        {
            i++;
        }

        return i;
    }
}
