using System.Numerics;
using Quillbeam.Desktop.Render;

namespace Quillbeam.Client.Tests.Desktop;

public class RenderMathTests
{
    [Theory]
    [InlineData(1280, 800, 1f, 0, 0)]
    [InlineData(2560, 1600, 2f, 0, 0)]
    [InlineData(1600, 700, 0.875f, 240, 0)]
    [InlineData(1280, 1000, 1f, 0, 100)]
    public void TheCanvasScalesUniformlyAndIsCentred(int w, int h, float scale, float x, float y)
    {
        var t = CanvasTransform.For(w, h);
        Assert.Equal(scale, t.Scale, 3);
        Assert.Equal(new Vector2(x, y), t.Offset);
        // A click maps back to the logical point it was drawn at.
        var logical = new Vector2(640, 400);
        Assert.Equal(logical, t.ToLogical(t.ToScreen(logical)));
    }

    // Ten units a character makes the widths easy to follow.
    private static float Measure(string s) => s.Length * 10f;

    [Theory]
    [InlineData("one two three", 70f, new[] { "one two", "three" })]
    [InlineData("one\ntwo three", 200f, new[] { "one", "two three" })]
    [InlineData("abcdefghij", 40f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("", 50f, new[] { "" })]
    public void TextWrapsAtWordsAndCutsWordsTooLongForALine(string text, float width, string[] lines)
    {
        Assert.Equal(lines, TextLayout.Wrap(text, width, Measure));
    }
}
