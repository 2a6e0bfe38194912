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

    // A window of another shape than the canvas: what spans the canvas reaches the window's edges along
    // that axis, so no bar is left; anything else keeps its place and size in the scaled canvas.
    [Theory]
    [InlineData(640, 800, 0f, 0f, 1280f, 800f, 0f, 0f, 640f, 800f)]        // a screen's background, window narrower
    [InlineData(800, 800, 0f, 0f, 1280f, 800f, 0f, 0f, 800f, 800f)]
    [InlineData(1600, 700, 0f, 0f, 1280f, 800f, 0f, 0f, 1600f, 700f)]      // window wider
    [InlineData(640, 800, 0f, 250f, 1280f, 300f, 0f, 325f, 640f, 150f)]    // a band across: wide, not tall
    [InlineData(640, 800, 390f, 300f, 500f, 440f, 195f, 350f, 250f, 220f)] // a panel: only scaled
    public void WhatSpansTheCanvasIsDrawnToTheWindowsEdges(int w, int h, float x, float y, float sw, float sh, float ex, float ey, float ew, float eh)
    {
        var (position, size) = CanvasTransform.For(w, h).EdgeToEdge(new Vector2(x, y), new Vector2(sw, sh));
        Assert.Equal(new Vector2(ex, ey), position);
        Assert.Equal(new Vector2(ew, eh), size);
    }

    // The window pixels a damaged area is redrawn in: scaled and offset like everything else, a pixel
    // round, on to the window's edges where the area reaches the canvas's, and never past the window.
    [Theory]
    [InlineData(1280, 800, 100f, 200f, 50f, 40f, 99, 199, 52, 42)]
    [InlineData(2560, 1600, 100f, 200f, 50f, 40f, 199, 399, 102, 82)]
    [InlineData(1600, 700, 100f, 200f, 50f, 40f, 326, 174, 47, 37)]          // scaled 0.875, offset 240
    [InlineData(1600, 700, -1e6f, 200f, 2e6f, 40f, 0, 174, 1600, 37)]        // a text's rows: the window's width
    [InlineData(1600, 700, -4f, -4f, 1288f, 808f, 0, 0, 1600, 700)]          // the canvas and its margin: all of it
    [InlineData(1280, 800, 2000f, 100f, 50f, 50f, 0, 0, 0, 0)]               // outside the window: nothing
    public void ADamagedAreaIsRedrawnInTheWindowPixelsItCovers(int w, int h, float x, float y, float dw, float dh, int ex, int ey, int ew, int eh)
    {
        var area = CanvasTransform.For(w, h).DamageOnScreen(new Quillbeam.SceneEngine.CanvasRect(x, y, dw, dh));
        Assert.Equal((ex, ey, ew, eh), area);
    }

    [Theory]
    [InlineData(192, 192, 64f, 64f, 3, 72)]     // a piece on the board: three eighths, 72 pixels
    [InlineData(192, 192, 72f, 72f, 3, 72)]     // exactly an eighth step stays on it
    [InlineData(864, 768, 648f, 576f, 6, 648)]  // the board at the window's own size
    [InlineData(864, 768, 648f, 700f, 8, 864)]  // the larger direction decides
    [InlineData(192, 192, 400f, 400f, 8, 192)]  // drawn larger than the file: the file's size
    [InlineData(1024, 256, 1f, 1f, 1, 128)]     // tiny: never under an eighth
    [InlineData(192, 192, 0f, 0f, 0, 24)]       // scaled to nothing: no size asked for
    [InlineData(192, 192, float.NaN, 10f, 0, 24)]
    public void APictureIsKeptAtTheEighthOfItsFileThatCoversItsLargestDrawing(int fileW, int fileH, float drawnW, float drawnH, int step, int side)
    {
        Assert.Equal(step, PictureScale.StepFor(fileW, fileH, drawnW, drawnH));
        Assert.Equal(side, PictureScale.Side(fileW, Math.Max(step, 1)));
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

    [Fact]
    public void TextFromTheTopStartsWhereOneCentredLineOfItsBandWouldWhateverTheBoxHolds()
    {
        const float size = 17f, lineHeight = 20.74f, band = 24f;
        var oneLineCentred = TextLayout.FirstLineY(2f, band, 1, size, lineHeight, fromTop: false, lineBox: 0f);
        foreach (var (height, lines) in new[] { (band, 1), (2 * band, 1), (2 * band, 2) })
            Assert.Equal(oneLineCentred, TextLayout.FirstLineY(2f, height, lines, size, lineHeight, fromTop: true, lineBox: band), 3);
        // Centred, one line in a box of two bands sits half a band lower: what a wrapped entry looked like.
        Assert.Equal(oneLineCentred + band / 2f, TextLayout.FirstLineY(2f, 2 * band, 1, size, lineHeight, fromTop: false, lineBox: 0f), 3);
    }
}
