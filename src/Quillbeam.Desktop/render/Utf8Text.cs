using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Quillbeam.Desktop.Render;

/// <summary>
/// Text drawn and measured through Raylib's pointer calls, from one UTF-8 buffer kept for the
/// window's life: the string calls of Raylib-cs make a new UTF-8 copy of the text every time, and a
/// frame draws every text on the screen. Only the frame loop's thread uses it.
/// </summary>
internal sealed unsafe class Utf8Text
{
    private byte[] _buffer = new byte[256];

    public void Draw(Font font, ReadOnlySpan<char> text, Vector2 position, float size, Color tint)
    {
        fixed (byte* p = Encode(text)) Raylib.DrawTextEx(font, (sbyte*)p, position, size, 0, tint);
    }

    public float Width(Font font, ReadOnlySpan<char> text, float size)
    {
        fixed (byte* p = Encode(text)) return Raylib.MeasureTextEx(font, (sbyte*)p, size, 0).X;
    }

    /// <summary>The text in the buffer, ended by a zero byte as Raylib reads it; returns the buffer.</summary>
    internal byte[] Encode(ReadOnlySpan<char> text)
    {
        var most = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (most > _buffer.Length) _buffer = new byte[Math.Max(most, _buffer.Length * 2)];
        var n = Encoding.UTF8.GetBytes(text, _buffer);
        _buffer[n] = 0;
        return _buffer;
    }
}
