using System.Text;
using Raylib_cs;
using Quillbeam.Desktop.Render;

namespace Quillbeam.Client.Tests.Desktop;

public class TextMemoryTests
{
    [Fact]
    public void GlyphsArePackedApartWithinTheWidthAndTheAtlasIsNoTallerThanItsRows()
    {
        // A spread like a face's: narrow and wide glyphs, a tall one, an empty one (a space of no pixels).
        var glyphs = new (int, int)[] { (5, 12), (14, 17), (0, 0), (9, 24), (30, 16), (14, 17), (3, 5), (21, 18), (8, 12), (40, 20) };
        var width = FontAtlas.AtlasWidth(glyphs);
        var at = new Rectangle[glyphs.Length];
        var height = FontAtlas.Pack(glyphs, width, at);

        for (var i = 0; i < glyphs.Length; i++)
        {
            Assert.Equal(glyphs[i], ((int)at[i].Width, (int)at[i].Height));
            // The padding of two pixels stays inside the atlas on every side.
            Assert.True(at[i].X >= 2 && at[i].Y >= 2 && at[i].X + at[i].Width + 2 <= width && at[i].Y + at[i].Height + 2 <= height, $"glyph {i} at {at[i].X},{at[i].Y}");
            for (var j = 0; j < i; j++)
            {
                // Padded boxes never overlap, so filtering never reads a neighbour.
                var apart = at[i].X - 2 >= at[j].X + at[j].Width + 2 || at[j].X - 2 >= at[i].X + at[i].Width + 2
                    || at[i].Y - 2 >= at[j].Y + at[j].Height + 2 || at[j].Y - 2 >= at[i].Y + at[i].Height + 2;
                Assert.True(apart, $"glyphs {j} and {i} overlap");
            }
        }
        var bottom = at.Max(r => r.Y + r.Height) + 2;
        Assert.Equal(bottom, height, 0.01f);
    }

    [Fact]
    public void AGlyphWiderThanTheAtlasStillGetsARowOfItsOwn()
    {
        var at = new Rectangle[2];
        var height = FontAtlas.Pack(new (int, int)[] { (10, 10), (100, 10) }, 64, at);
        Assert.Equal((2f, 14f + 2f), (at[1].X, at[1].Y)); // the next row, not a row left empty
        Assert.Equal(28, height);
    }

    [Theory]
    [InlineData("Play as guest")]
    [InlineData("Zoë’s turn • 0:45 ★")]
    [InlineData("")]
    public void TextIsHandedToTheWindowAsZeroEndedUtf8(string text)
    {
        var utf8 = new Utf8Text();
        utf8.Encode(new string('x', 1000)); // a long text first: the buffer grows and keeps its old bytes past the end
        var buffer = utf8.Encode(text);
        var expected = Encoding.UTF8.GetBytes(text);
        Assert.Equal(expected, buffer[..expected.Length]);
        Assert.Equal(0, buffer[expected.Length]);
    }

    [Fact]
    public void EncodingAKnownTextAgainAllocatesNothing()
    {
        var utf8 = new Utf8Text();
        utf8.Encode("Your turn: 45 s left");
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) utf8.Encode("Your turn: 45 s left".AsSpan(0, 9 + i % 10));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
