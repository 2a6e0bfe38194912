using Quillbeam.Client.Match;
using Quillbeam.SceneEngine;
using static Quillbeam.Client.Scene.LobbyWidgets;

namespace Quillbeam.Client.Scene;

/// <summary>
/// The match screen's two speech areas, in the right-hand column between the game's buttons and
/// the player's card: the opponent's (crimson) above the player's (steel blue). They take no
/// clicks, so a message never hides a button from the player.
/// </summary>
public static class ChatSpeechScene
{
    public static void Build(Node playing, PlayingScreenScript match)
    {
        (match.User_message_Area, match.User_message_Background, match.txt_User_message_Area) =
            Area(playing, "User_message_Area", 820, 488, Theme.Player);
        (match.Opponent_message_Area, match.Opponent_message_Background, match.txt_Opponent_message_Area) =
            Area(playing, "Opponent_message_Area", 820, 364, Theme.Opponent);
    }

    private static (Node, ImageNode, TextNode) Area(Node parent, string name, float x, float y, Color4 colour)
    {
        var area = parent.Add(new Node(name) { Position = new(x, y), Size = new(400, 76) });
        // Only the background fades; it starts transparent, so the first message fades in.
        var back = area.Add(new ImageNode(name + "_Background")
        {
            Size = area.Size, Tint = colour, Outline = Theme.Text.WithAlpha(0.35f), CornerRadius = 18, Opacity = 0f,
        });
        var text = Label(area, "txt_" + name, "", 18, 4, 364, 68, 21, TextAlign.Center, Theme.Text, wrap: true);
        area.SetActive(false);
        return (area, back, text);
    }
}
