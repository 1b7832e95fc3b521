namespace Turnuva.Engine.Desktop;

/// <summary>
/// Text in a box: lines broken at spaces to fit a width (a word longer than the width keeps a
/// line of its own), and one line fitted into a width by shrinking it a little and then cutting it.
/// </summary>
internal static class TextLayout
{
    public const string Ellipsis = "…";

    /// <summary>How far a line may shrink before it is cut instead: smaller would no longer match its neighbours.</summary>
    public const float MinScale = 0.75f;

    /// <summary>
    /// One line in <paramref name="width"/>: as it is when it fits; otherwise at a smaller size, down
    /// to <see cref="MinScale"/> of <paramref name="size"/>; past that at the smallest size, cut at
    /// a letter boundary and ended with an ellipsis. <paramref name="measure"/> gives a text's width at a size.
    /// </summary>
    public static (string Text, float Size) FitLine(string text, float size, float width, Func<string, float, float> measure)
    {
        if (width <= 0 || text.Length == 0) return (text, size);
        var full = measure(text, size);
        if (full <= width) return (text, size);
        // Text widths grow in step with the size, so one measurement gives the size that fits; the
        // second try absorbs the rounding of sizes to whole pixels.
        var scaled = size * width / full;
        if (scaled >= size * MinScale && measure(text, scaled) <= width) return (text, scaled);
        scaled *= 0.95f;
        if (scaled >= size * MinScale && measure(text, scaled) <= width) return (text, scaled);
        var small = size * MinScale;
        var elements = System.Globalization.StringInfo.ParseCombiningCharacters(text);
        for (var n = elements.Length - 1; n > 0; n--)
        {
            var cut = text[..elements[n]].TrimEnd() + Ellipsis;
            if (measure(cut, small) <= width) return (cut, small);
        }
        return (Ellipsis, small);
    }

    public static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(candidate) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines;
    }
}
