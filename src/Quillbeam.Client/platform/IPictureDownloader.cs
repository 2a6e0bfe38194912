using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Platform;

/// <summary>
/// Downloads and decodes a picture off the frame loop; the callback runs on the frame loop with
/// the picture, or with null and an error text when the download or decoding failed.
/// </summary>
public interface IPictureDownloader
{
    void Download(string url, Action<Picture?, string?> done);
}
