using Quillbeam.Client.Platform;

namespace Quillbeam.EndToEnd.Tests;

/// <summary>Captures and measures the X display the tests run on.</summary>
public static class Screen
{
    /// <summary>The whole display as RGBA, via ImageMagick's import; null when the capture failed.</summary>
    public static (int Width, int Height, byte[] Rgba)? Capture(string savePath)
    {
        ChildProcess.Run("import", "-window", "root", savePath);
        if (!File.Exists(savePath)) return null;
        try
        {
            var p = PictureDecoder.Decode(savePath, File.ReadAllBytes(savePath));
            return (p.Width, p.Height, p.Rgba!);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    public static int DistinctColours(byte[] rgba)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i + 3 < rgba.Length; i += 4 * 7) seen.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        return seen.Count;
    }

    public static int CountNear(byte[] rgba, int r, int g, int b)
    {
        var n = 0;
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            if (Math.Abs(rgba[i] - r) < 12 && Math.Abs(rgba[i + 1] - g) < 12 && Math.Abs(rgba[i + 2] - b) < 12) n++;
        }
        return n;
    }

    /// <summary>Mean brightness of a rectangle (0 to 255).</summary>
    public static double Brightness(byte[] rgba, int width, int x0, int y0, int w, int h)
    {
        double sum = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var i = (y * width + x) * 4;
                sum += (rgba[i] + rgba[i + 1] + rgba[i + 2]) / 3.0;
            }
        }
        return sum / (w * h);
    }
}
