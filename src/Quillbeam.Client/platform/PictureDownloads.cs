using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Platform;

public static class PictureDownloads
{
    /// <summary>
    /// Downloads a picture for <paramref name="target"/>; <paramref name="show"/> runs on the frame
    /// loop only when the download worked and the element still exists (rows come and go).
    /// </summary>
    public static void DownloadInto(this IPictureDownloader downloader, string url, ImageNode target, Action<Picture> show, IDiagnosticLog? log = null)
    {
        downloader.Download(url, (picture, error) =>
        {
            if (target.Destroyed) return;
            if (picture == null)
            {
                log?.Info($"picture download failed: {error}");
                return;
            }
            show(picture);
        });
    }
}
