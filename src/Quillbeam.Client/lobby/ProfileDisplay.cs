using Quillbeam.Client.Platform.Engine;

namespace Quillbeam.Client;

/// <summary>
/// The lobby's one door to the shared picture and star rules, so every lobby screen shows a
/// player the same way the match screen does.
/// </summary>
public static class ProfileDisplay
{
    public static readonly Color4 LitStar = new(1f, 0.9215686f, 0.0156863f, 1f);

    /// <summary>A "pp" value as a download address: kept when it holds "https://", else put after the site base URL.</summary>
    public static string ResolvePicture(string pp, ClientContext context)
    {
        var value = pp.Trim('"');
        return value.Contains("https://", StringComparison.Ordinal) ? value : SiteLinks.SiteBase(context.Platform.Build) + value;
    }

    /// <summary>Lights the first <paramref name="n"/> stars; never unlights one.</summary>
    public static void LightStars(IReadOnlyList<ImageNode> row, int n)
    {
        for (var i = 0; i < row.Count && i < n; i++) row[i].Tint = LitStar;
    }
}
