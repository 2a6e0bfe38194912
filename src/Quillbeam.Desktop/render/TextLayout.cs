namespace Quillbeam.Desktop.Render;

/// <summary>Greedy word wrapping against a width, with explicit line breaks kept.</summary>
public static class TextLayout
{
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var words = paragraph.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(candidate) > maxWidth)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
                // A single word wider than the line is cut where it overflows.
                while (line.Length > 1 && measure(line) > maxWidth)
                {
                    var cut = line.Length - 1;
                    while (cut > 1 && measure(line[..cut]) > maxWidth) cut--;
                    lines.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>
    /// The top of the first line's glyphs for a block of lines in a rectangle: centred as a block, or,
    /// from the top, centred in the first band of lineBox height so that it lines up with a one-line
    /// neighbour of that band (a number beside a wrapped entry).
    /// </summary>
    public static float FirstLineY(float top, float height, int lines, float size, float lineHeight, bool fromTop, float lineBox)
    {
        if (fromTop) return top + (MathF.Max(lineBox, lineHeight) - lineHeight) / 2f + (lineHeight - size) / 2f;
        return top + (height - lineHeight * lines) / 2f + (lineHeight - size) / 2f;
    }
}
