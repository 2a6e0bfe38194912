using Quillbeam.Client.Platform;

namespace Quillbeam.EndToEnd.Tests.Driving;

/// <summary>A screenshot of one client's window, kept under artifacts/screenshots, with its pixels to check.</summary>
public sealed class Shot
{
    private Shot(string path, int width, int height, byte[] rgba)
    {
        Path = path;
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public string Path { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public static Shot Take(DrivenClient client, string name)
    {
        var path = client.Shot(System.IO.Path.Combine(RepoPaths.Screenshots, name));
        var picture = PictureDecoder.Decode(name, File.ReadAllBytes(path));
        return new Shot(path, picture.Width, picture.Height, picture.Rgba!);
    }

    /// <summary>How many different colours a sparse sample of the rectangle holds (1 means a flat, blank area).</summary>
    public int ColoursIn(float x, float y, float w, float h)
    {
        var seen = new HashSet<int>();
        var (sx, sy) = (Width / 1280f, Height / 800f);
        for (var py = (int)(y * sy); py < (int)((y + h) * sy); py += 3)
        {
            for (var px = (int)(x * sx); px < (int)((x + w) * sx); px += 3)
            {
                var i = (py * Width + px) * 4;
                seen.Add(Rgba[i] << 16 | Rgba[i + 1] << 8 | Rgba[i + 2]);
            }
        }
        return seen.Count;
    }

    /// <summary>The mean colour of a rectangle given in canvas coordinates (1280 x 800).</summary>
    public (double R, double G, double B) MeanColour(float x, float y, float w, float h)
    {
        double r = 0, g = 0, b = 0;
        var count = 0;
        var (sx, sy) = (Width / 1280f, Height / 800f);
        for (var py = (int)(y * sy); py < (int)((y + h) * sy); py++)
        {
            for (var px = (int)(x * sx); px < (int)((x + w) * sx); px++)
            {
                var i = (py * Width + px) * 4;
                r += Rgba[i];
                g += Rgba[i + 1];
                b += Rgba[i + 2];
                count++;
            }
        }
        return (r / count, g / count, b / count);
    }

    /// <summary>How many pixels of the two shots differ inside a rectangle (same size shots).</summary>
    public int DifferingPixels(Shot other, float x, float y, float w, float h)
    {
        var changed = 0;
        var (sx, sy) = (Width / 1280f, Height / 800f);
        for (var py = (int)(y * sy); py < (int)((y + h) * sy); py++)
        {
            for (var px = (int)(x * sx); px < (int)((x + w) * sx); px++)
            {
                var i = (py * Width + px) * 4;
                if (Math.Abs(Rgba[i] - other.Rgba[i]) + Math.Abs(Rgba[i + 1] - other.Rgba[i + 1]) + Math.Abs(Rgba[i + 2] - other.Rgba[i + 2]) > 30) changed++;
            }
        }
        return changed;
    }
}
