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

    /// <summary>
    /// Whether the reconnect popup is on screen (window at 1280x800): its gold rule under the title is
    /// a solid bar that nothing else on the first screens draws there.
    /// </summary>
    public static bool ReconnectPopupShown((int Width, int Height, byte[] Rgba) shot)
    {
        int gold = 0, all = 0;
        for (var y = 331; y <= 332; y++)
        {
            for (var x = 606; x < 674; x++, all++)
            {
                var i = (y * shot.Width + x) * 4;
                if (Math.Abs(shot.Rgba[i] - 0xE2) < 14 && Math.Abs(shot.Rgba[i + 1] - 0xB5) < 14 && Math.Abs(shot.Rgba[i + 2] - 0x54) < 14) gold++;
            }
        }
        return gold > all * 9 / 10;
    }
}
