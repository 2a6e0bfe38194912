using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Lobby;

/// <summary>How a "pp" value becomes a download address, and how a star rating lights a row of stars.</summary>
public static class PictureRules
{
    /// <summary>The colour of a lit star.</summary>
    public static readonly Color4 LitStar = new(1f, 0.9215686f, 0.0156863f, 1f);

    /// <summary>
    /// A value holding "https://" anywhere is an address already; anything else is a path under the
    /// game's site, appended to the site base URL as it stands.
    /// </summary>
    public static string PictureUrl(string pp, string siteBaseUrl)
    {
        var value = pp.Trim('"');
        return value.Contains("https://", StringComparison.Ordinal) ? value : siteBaseUrl + value;
    }

    /// <summary>Lights the first <paramref name="count"/> stars of the row; never puts a star out.</summary>
    public static void LightStars(IReadOnlyList<ImageNode> stars, int count)
    {
        var lit = Math.Min(count, stars.Count);
        for (var i = 0; i < lit; i++) stars[i].Tint = LitStar;
    }
}
