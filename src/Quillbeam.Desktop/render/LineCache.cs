using Raylib_cs;

namespace Quillbeam.Desktop.Render;

/// <summary>
/// The lines a text is drawn in, kept from frame to frame: wrapping measures every word, and a
/// still text drawn again (the turn ring's frames redraw the whole screen) must cost nothing, nor
/// allocate. Texts that are no longer drawn are forgotten at the end of a frame now and then.
/// </summary>
internal sealed class LineCache
{
    private const int Keep = 512;

    private readonly record struct Key(string Text, float Width, float Size, bool Bold, bool Wrap);

    private readonly Dictionary<Key, (List<string> Lines, long Frame)> _lines = new();
    private long _frame;

    public List<string> Get(string text, float width, Font font, float size, bool bold, bool wrap)
    {
        // A text that is not wrapped does not depend on the width.
        var key = new Key(text, wrap ? width : 0, wrap ? size : 0, wrap && bold, wrap);
        if (_lines.TryGetValue(key, out var entry))
        {
            _lines[key] = (entry.Lines, _frame);
            return entry.Lines;
        }
        var lines = wrap ? TextLayout.Wrap(text, width, s => Raylib.MeasureTextEx(font, s, size, 0).X) : new List<string>(text.Split('\n'));
        _lines[key] = (lines, _frame);
        return lines;
    }

    public void EndFrame()
    {
        _frame++;
        if (_lines.Count <= Keep) return;
        foreach (var (key, entry) in _lines)
        {
            if (entry.Frame < _frame - 1) _lines.Remove(key);
        }
    }
}
