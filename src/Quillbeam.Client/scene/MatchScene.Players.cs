using System.Numerics;
using Quillbeam.Client.Match;
using Quillbeam.Client.Shell;
using Quillbeam.SceneEngine;
using static Quillbeam.Client.Scene.MatchWidgets;

namespace Quillbeam.Client.Scene;

public static partial class MatchScene
{
    public const int StarsPerRow = 5;

    private static void BuildPlayers(Node screen, ClientContext peers)
    {
        var play = peers.Play;
        // The opponent across the board at the top, the player at the bottom, level with their rows.
        var opponent = PlayerCard(screen, "opponent", BoardY, "OPPONENT", Theme.Opponent, Theme.OpponentLight);
        play.img_opponent_turn = opponent.ring;
        play.img_opponent_Profile_Picutre = opponent.avatar;
        play.txt_Opponent_user_name = opponent.name;
        play.opponent_ratingStartArray = opponent.stars;
        opponent.name.Text = "";

        var own = PlayerCard(screen, "user", BoardY + PieceSet.Rows * Square - 150f, "YOU", Theme.Player, Theme.PlayerLight);
        play.img_user_turn = own.ring;
        play.img_User_Profile_Picutre = own.avatar;
        play.txt_user_name = own.name;
        play.ratingStartArray = own.stars;
    }

    private static (ImageNode ring, ImageNode avatar, TextNode name, ImageNode[] stars) PlayerCard(
        Node screen, string who, float y, string caption, Color4 side, Color4 sideLight)
    {
        var card = Panel(screen, who + "_card", SideX, y, SideWidth, 150f);
        card.Add(new ImageNode(who + "_side_stripe") { Position = new Vector2(0f, 18f), Size = new Vector2(6f, 114f), Tint = side, CornerRadius = 3f });

        var avatar = card.Add(new ImageNode(who == "user" ? "img_User_Profile_Picutre" : "img_opponent_Profile_Picutre", Pictures.Avatar)
        {
            Position = new Vector2(22f, 23f),
            Size = new Vector2(104f, 104f),
            Outline = side,
        });

        // The turn clock at the card's right: a ring that runs down clockwise as the turn's time passes.
        const float ringSize = 84f;
        var ringAt = new Vector2(SideWidth - ringSize - 22f, (150f - ringSize) / 2f);
        card.Add(new ImageNode(who + "_ring_track", Pictures.TurnRing) { Position = ringAt, Size = new Vector2(ringSize, ringSize), Tint = Theme.PanelEdge });
        var ring = card.Add(new ImageNode(who == "user" ? "img_user_turn" : "img_opponent_turn", Pictures.TurnRing)
        {
            Position = ringAt,
            Size = new Vector2(ringSize, ringSize),
            Tint = sideLight,
            Fill = FillMethod.Radial,
            FillAmount = 0f,
        });
        Text(card, who + "_ring_caption", "TURN", ringAt.X, ringAt.Y + ringSize / 2f - 12f, ringSize, 24f, 14f, Theme.MutedText, TextAlign.Center, true);

        Text(card, who + "_caption", caption, 146f, 18f, 180f, 24f, 16f, sideLight, bold: true);
        var name = Text(card, who == "user" ? "txt_user_name" : "txt_Opponent_user_name", "", 146f, 44f, 180f, 40f, 26f, Theme.Text, bold: true);
        name.Wrap = false;
        var stars = new ImageNode[StarsPerRow];
        for (var i = 0; i < StarsPerRow; i++)
        {
            stars[i] = Image(card, $"{who}_star_{i}", Pictures.Star, 146f + i * 34f, 96f, 30f, 30f, Color4.White);
        }
        return (ring, avatar, name, stars);
    }
}
