using Quillbeam.Client.Platform;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Lobby;

/// <summary>How a "pp" value becomes a download address, and how a star rating lights a row of stars.</summary>
public static class PictureRules
{
    /// <summary>The colour of a lit star.</summary>
    public static readonly Color4 LitStar = new(1f, 0.9215686f, 0.0156863f, 1f);

    /// <summary>
    /// The colour of a star that is not lit: a dim slate, so a row with none lit does not read as a
    /// full one (a white star looks lit beside a yellow one).
    /// </summary>
    public static readonly Color4 UnlitStar = Color4.Hex("#4A5568");

    /// <summary>
    /// A value holding "https://" anywhere is an address already; anything else is a path under the
    /// game's site, appended to the site base URL as it stands.
    /// </summary>
    public static string PictureUrl(string pp, BuildSettings build) => PictureUrl(pp, SiteLinks.SiteBase(build));

    public static string PictureUrl(string pp, string siteBaseUrl)
    {
        var value = pp.Trim('"');
        return value.Contains("https://", StringComparison.Ordinal) ? value : siteBaseUrl + value;
    }

    /// <summary>
    /// Shows a standing exactly: the first <paramref name="count"/> stars lit and the rest put out,
    /// for a rating that has just moved (down as well as up) after a game.
    /// </summary>
    public static void ShowStanding(IReadOnlyList<ImageNode> stars, int count, Color4 unlit)
    {
        for (var i = 0; i < stars.Count; i++) stars[i].Tint = i < count ? LitStar : unlit;
    }

    /// <summary>Lights the first <paramref name="count"/> stars of the row; never puts a star out.</summary>
    public static void LightStars(IReadOnlyList<ImageNode> stars, int count)
    {
        var lit = Math.Min(count, stars.Count);
        for (var i = 0; i < lit; i++) stars[i].Tint = LitStar;
    }
}
