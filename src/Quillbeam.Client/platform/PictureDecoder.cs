using StbImageSharp;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Platform;

/// <summary>Turns downloaded PNG/JPEG bytes into an RGBA picture; runs off the frame loop.</summary>
public static class PictureDecoder
{
    /// <summary>Pictures larger than this on either side are refused (a profile picture is small).</summary>
    public const int MaxSide = 4096;

    /// <summary>The decoded picture; throws <see cref="InvalidDataException"/> for bytes that are not a supported picture.</summary>
    public static Picture Decode(string name, byte[] encoded)
    {
        ImageResult image;
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(encoded, writable: false))
                ?? throw new InvalidDataException("not a PNG or JPEG picture");
            if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxSide || info.Height > MaxSide)
            {
                throw new InvalidDataException($"picture of {info.Width}x{info.Height} is too large");
            }
            image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException("picture cannot be decoded: " + e.Message, e);
        }
        return new Picture(name, "download:" + name, image.Width, image.Height) { EncodedBytes = encoded, Rgba = image.Data };
    }
}
