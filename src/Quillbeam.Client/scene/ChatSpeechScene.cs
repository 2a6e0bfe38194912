using Quillbeam.Client.Match;
using Quillbeam.SceneEngine;
using static Quillbeam.Client.Scene.LobbyWidgets;

namespace Quillbeam.Client.Scene;

/// <summary>
/// The match screen's two speech areas: a bubble on each player's card, over the name and stars,
/// between the picture it comes from and the turn clock. No button lies there, and they take no
/// clicks, so a message never hides a control from the player.
/// </summary>
public static class ChatSpeechScene
{
    public static void Build(Node playing, PlayingScreenScript match)
    {
        (match.User_message_Area, match.User_message_Background, match.txt_User_message_Area) =
            Area(playing, "User_message_Area", MatchScene.OwnCardY, Theme.Player);
        (match.Opponent_message_Area, match.Opponent_message_Background, match.txt_Opponent_message_Area) =
            Area(playing, "Opponent_message_Area", MatchScene.OpponentCardY, Theme.Opponent);
    }

    private static (Node, ImageNode, TextNode) Area(Node parent, string name, float cardY, Color4 colour)
    {
        const float x = MatchScene.SideX + MatchScene.CardTextX - 10f;
        const float w = MatchScene.SideWidth - MatchScene.CardTextX - MatchScene.RingSize - 24f;
        const float h = MatchScene.CardHeight - 16f;
        var area = parent.Add(new Node(name) { Position = new(x, cardY + 8f), Size = new(w, h) });
        // Only the background fades; it starts transparent, so the first message fades in.
        var back = area.Add(new ImageNode(name + "_Background")
        {
            Size = area.Size, Tint = colour, Outline = Theme.Text.WithAlpha(0.35f), CornerRadius = 18, Opacity = 0f,
        });
        // The bubble's tail points at the speaker's picture.
        back.Add(new ImageNode(name + "_tail")
        {
            Position = new(-7, h / 2f - 8f), Size = new(16, 16), Tint = colour, EulerAngles = new(0, 0, 45),
        });
        var text = Label(area, "txt_" + name, "", 14, 4, w - 28, h - 8, 19, TextAlign.Center, Theme.Text, wrap: true);
        area.SetActive(false);
        return (area, back, text);
    }
}
