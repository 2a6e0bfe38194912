using Quillbeam.Client.Shell;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Lobby;

/// <summary>
/// The lobby's door to the shared picture and star rules. Pictures resolve against the site
/// base URL, or the game server's own site when none is set, so a relative "pp" still loads.
/// </summary>
public static class ProfileDisplay
{
    public static Color4 LitStar => PictureRules.LitStar;

    public static string ResolvePicture(string pp, ClientContext context) =>
        PictureRules.PictureUrl(pp, context.Platform.Build);

    public static void LightStars(IReadOnlyList<ImageNode> row, int n) => PictureRules.LightStars(row, n);
}
