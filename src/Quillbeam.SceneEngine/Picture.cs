namespace Quillbeam.SceneEngine;

/// <summary>
/// A named image. <see cref="Name"/> is what game code compares (a piece picture is named after
/// its piece type); <see cref="Source"/> says where the renderer gets the pixels: an asset path
/// relative to the assets folder, or a downloaded image. Headless, a picture is just its name and size.
/// </summary>
public sealed class Picture
{
    public Picture(string name, string source, int width = 0, int height = 0)
    {
        Name = name;
        Source = source;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public string Source { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Encoded image bytes (PNG/JPEG) of a downloaded picture; null for assets.</summary>
    public byte[]? EncodedBytes { get; init; }

    /// <summary>Decoded RGBA pixels of a downloaded picture, made off the frame loop; null for assets.</summary>
    public byte[]? Rgba { get; init; }

    /// <summary>A picture from the assets folder, e.g. Asset("general5", "pieces/free/general5.png").</summary>
    public static Picture Asset(string name, string path, int width = 0, int height = 0) => new(name, path, width, height);

    public override string ToString() => $"Picture({Name})";
}
