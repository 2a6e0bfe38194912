using Quillbeam.Client.Match;
using Quillbeam.SceneEngine;
using static Quillbeam.Client.Scene.MatchWidgets;

namespace Quillbeam.Client.Scene;

public static partial class MatchScene
{
    /// <summary>
    /// The banner in the top bar, between the logo and the options, that says the opponent's link
    /// dropped and how many seconds he has left to come back (and, for a moment, that he is back).
    /// </summary>
    private static void BuildAwayBanner(Node screen, PlayingScreenScript play)
    {
        const float x = BoardX + 250f;
        const float w = Theme.CanvasWidth - 40f - 150f - 24f - x;
        var banner = Panel(screen, "opponent_away_banner", x, 14f, w, 48f, Theme.Panel);
        banner.Outline = Theme.OpponentLight;
        play.txt_opponent_away = Text(banner, "txt_opponent_away", "", 16f, 0f, w - 32f, 48f, 19f, Theme.Text, TextAlign.Center, bold: true);
        play.opponent_away_banner = banner;
        banner.SetActive(false);
    }
}
