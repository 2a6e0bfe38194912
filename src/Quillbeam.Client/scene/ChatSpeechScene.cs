using Quillbeam.Client.Match;
using Quillbeam.SceneEngine;
using static Quillbeam.Client.Scene.LobbyWidgets;

namespace Quillbeam.Client.Scene;

/// <summary>
/// The match screen's two speech areas, each beside its speaker's card and never on it, so the name
/// and the stars stay in sight: the opponent's hangs under his card over the top of the game log
/// (the oldest lines), its tail up at his picture; the player's sits over the right end of the
/// fallen-pieces tray, level with his card, its tail pointing at it. No button lies under either,
/// and they take no clicks, so a message never hides a control from the player.
/// </summary>
public static class ChatSpeechScene
{
    private const float Tail = 16f;

    public static void Build(Node playing, PlayingScreenScript match)
    {
        const float ownW = 420f;
        const float ownH = MatchScene.CardHeight - 16f;
        const float ownRight = MatchScene.BoardX + MatchScene.BoardWidth + 4f;
        (match.User_message_Area, match.User_message_Background, match.txt_User_message_Area) =
            Area(playing, "User_message_Area", new(ownRight - ownW, MatchScene.OwnCardY + 8f), new(ownW, ownH), Theme.Player,
                tailAt: new(ownW - Tail / 2f - 1f, ownH / 2f - Tail / 2f));

        const float oppW = MatchScene.SideWidth - 32f;
        const float oppH = 84f;
        (match.Opponent_message_Area, match.Opponent_message_Background, match.txt_Opponent_message_Area) =
            Area(playing, "Opponent_message_Area", new(MatchScene.SideX + 16f, MatchScene.LogY + 8f), new(oppW, oppH), Theme.Opponent,
                tailAt: new(48f, -Tail / 2f + 1f));
    }

    private static (Node, ImageNode, TextNode) Area(Node parent, string name, System.Numerics.Vector2 at, System.Numerics.Vector2 size, Color4 colour,
        System.Numerics.Vector2 tailAt)
    {
        var area = parent.Add(new Node(name) { Position = at, Size = size });
        // Only the background fades; it starts transparent, so the first message fades in.
        var back = area.Add(new ImageNode(name + "_Background")
        {
            Size = area.Size, Tint = colour, Outline = Theme.Text.WithAlpha(0.35f), CornerRadius = 18, Opacity = 0f,
        });
        // The bubble's tail points at the speaker.
        back.Add(new ImageNode(name + "_tail")
        {
            Position = tailAt, Size = new(Tail, Tail), Tint = colour, EulerAngles = new(0, 0, 45),
        });
        var text = Label(area, "txt_" + name, "", 14, 4, size.X - 28, size.Y - 8, 19, TextAlign.Center, Theme.Text, wrap: true);
        area.SetActive(false);
        return (area, back, text);
    }
}
