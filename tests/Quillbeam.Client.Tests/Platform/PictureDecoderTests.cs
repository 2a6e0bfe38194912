/*
 * Checks that PictureDecoder turns PNG bytes into RGBA pixels and answers unusable input with
 * InvalidDataException. The input is built in memory by PngWriter, so the expected pixels are
 * known exactly.
 */
using Quillbeam.Client.Platform;

namespace Quillbeam.Client.Tests.Platform;

public class PictureDecoderTests
{
    [Fact]
    public void APngBecomesRgbaPixels()
    {
        // Each channel depends on the position, so swapped axes or channels would show. Pixel (2,
        // 1) is 200, 200, 7 with alpha 128; its colours must not be scaled by the alpha.
        var png = PngWriter.Rgba(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, (byte)(x == 2 ? 128 : 255)));
        var picture = PictureDecoder.Decode("http://site.test/p.png", png);
        Assert.Equal((3, 2), (picture.Width, picture.Height));
        Assert.Equal("http://site.test/p.png", picture.Name);
        Assert.Equal(3 * 2 * 4, picture.Rgba!.Length);
        // Pixel (2, 1): row 1, column 2.
        var at = (1 * 3 + 2) * 4;
        Assert.Equal(new byte[] { 200, 200, 7, 128 }, picture.Rgba[at..(at + 4)]);
        // The picture keeps the very array it was given, not a copy.
        Assert.Same(png, picture.EncodedBytes);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("text")]
    [InlineData("truncated")]
    public void BytesThatAreNotAPictureAreRefused(string kind)
    {
        var png = PngWriter.Rgba(4, 4, (_, _) => (1, 2, 3, 255));
        var bytes = kind switch
        {
            "empty" => Array.Empty<byte>(),
            "text" => "<html>404</html>"u8.ToArray(),
            _ => png[..30],
        };
        Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode("x", bytes));
    }

    [Fact]
    public void AnOversizedPictureIsRefused()
    {
        // One pixel too wide and only one high, so the side limit alone is tested.
        var png = PngWriter.Rgba(PictureDecoder.MaxSide + 1, 1, (_, _) => (0, 0, 0, 0));
        var e = Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode("x", png));
        Assert.Contains("too large", e.Message);
    }
}
