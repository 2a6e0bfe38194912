using SkiaSharp;

namespace Quillbeam.AssetGen.Drawing;

/// <summary>A transparent raster surface to draw one picture on.</summary>
internal sealed class PictureCanvas : IDisposable
{
    private readonly SKSurface _surface;

    public PictureCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("could not create a drawing surface");
        _surface.Canvas.Clear(SKColors.Transparent);
    }

    public int Width { get; }

    public int Height { get; }

    public SKCanvas Canvas => _surface.Canvas;

    /// <summary>Straight-alpha RGBA bytes, as PNG stores them.</summary>
    public byte[] ToRgba()
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bytes = new byte[Width * Height * 4];
        unsafe
        {
            fixed (byte* p = bytes)
            {
                if (!_surface.ReadPixels(info, (IntPtr)p, Width * 4, 0, 0))
                {
                    throw new InvalidOperationException("could not read the drawing surface");
                }
            }
        }
        return bytes;
    }

    public SKImage Snapshot() => _surface.Snapshot();

    public void Dispose() => _surface.Dispose();
}
