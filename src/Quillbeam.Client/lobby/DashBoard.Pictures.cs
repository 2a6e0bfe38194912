using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Lobby;

// Profile pictures: the loader shared by every screen that shows a player.
public sealed partial class DashBoard
{
    /// <summary>
    /// Downloads <paramref name="imageurl"/> in the background and shows it in <paramref name="img"/>.
    /// The platform decodes off the frame loop and hands the picture back on it. An element that is
    /// gone by then is left alone; a failed download keeps the picture the element had.
    /// </summary>
    public void LoadImg(string imageurl, ImageNode img)
    {
        Context.Platform.Downloader.Download(imageurl, (picture, error) =>
        {
            if (img.Destroyed) return;
            if (picture == null)
            {
                Log.Info($"picture download failed ({WithoutQuery(imageurl)}): {error}");
                return;
            }
            img.Picture = picture;
        });
    }

    /// <summary>The address of a player's picture for a "pp" value.</summary>
    public string ResolvePictureUrl(string pp) => PictureRules.PictureUrl(pp, Context.Platform.Build);

    // A query string may carry a signature or a token; the log keeps only where the picture lives.
    private static string WithoutQuery(string url)
    {
        var q = url.IndexOfAny(new[] { '?', '#' });
        return q < 0 ? url : url[..q];
    }
}
