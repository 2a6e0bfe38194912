using Quillbeam.SceneEngine;
using Quillbeam.Client.Match;
using Quillbeam.Client.Shell;

namespace Quillbeam.Client.Scene;

public static partial class MatchScene
{
    // The game log fills the right-hand column between the opponent's card and the line under it.
    internal const float LogY = OpponentCardY + CardHeight + 12f;
    internal const float LogHeight = 344f;

    // The fallen pieces under the board, level with the player's own card.
    internal const float TrayY = OwnCardY;

    private static void BuildLog(Node screen, ClientContext peers)
    {
        var play = peers.Play;
        play.log_Panel = GameLogPanel.Build(screen, "game_log", SideX, LogY, SideWidth, LogHeight, play.gameLog);
    }

    private static void BuildTray(Node screen, ClientContext peers)
    {
        var play = peers.Play;
        var board = peers.Board;
        play.fallen_Tray = FallenTray.Build(screen, BoardX - 12f, TrayY, BoardWidth + 24f, CardHeight, play.gameLog,
            type => Array.Find(Constants.piece_type == "free" ? board.general_Image_Array : board.general_Piece_Image_Array, p => p.Name == type),
            type => Array.Find(play.result_opponent_sprite, p => p.Name == type),
            Pictures.Back);
    }
}
