using Quillbeam.Client.Scene;
using Quillbeam.EndToEnd.Tests.Driving;

namespace Quillbeam.EndToEnd.Tests;

/// <summary>The player's own board: an arrangement saved as a preset and loaded again later, and the piece design chosen in the store.</summary>
[Collection("window")]
public class BoardChoicesTests
{
    [WindowFact]
    public void ASavedArrangementComesBackInALaterSession()
    {
        using var folder = new TestFolder();
        using var server = new StandaloneServer(folder.Sub("server"));
        server.Start();
        var data = folder.Sub("client");
        using (var first = DrivenClient.Start("first session", data, server.Address))
        {
            PlayerFlows.SignInAsGuest(first);
            PlayerFlows.OpenMatchScreen(first);
            // The flag goes from the middle of the back row to its right-hand corner.
            var before = BoardView.Of(first);
            Assert.Equal("flag", before.At(7, 4).Type);
            first.Tap("cell_parent/" + before.At(7, 4).Cell);
            first.Tap("cell_parent/" + before.At(7, 8).Cell);
            var moved = BoardView.Of(first);
            Assert.Equal("flag", moved.At(7, 8).Type);
            Assert.False(moved.At(7, 4).Own);

            first.Tap("more_option");
            first.Tap("btn_save");
            first.WaitShown("preset_Popup");
            first.Tap("btn_preset_1");
            first.WaitFor("the saved slot", s => !s.Shown("preset_Popup") && !s.Shown("preloader"));
            Assert.Equal("Board 1", first.Dump("preset_1").Text);
        }

        // A new session of the same player (the stored account signs in by itself) starts from the default arrangement.
        using var second = DrivenClient.Start("second session", data, server.Address);
        PlayerFlows.WaitForDashboard(second, 40);
        second.WaitPastAutoLogin();
        PlayerFlows.OpenMatchScreen(second);
        Assert.Equal("flag", BoardView.Of(second).At(7, 4).Type);
        second.Tap("more_option");
        second.Tap("btn_load");
        second.WaitFor("the slot list from the server", s => s.TextOf("preset_1") == "Board 1" && !s.Shown("preloader"));
        second.Tap("btn_preset_1");
        second.WaitFor("the loaded arrangement", s => new BoardView(s.Find("cell_parent")!).At(7, 8).Type == "flag" && !s.Shown("preloader"));
        var loaded = BoardView.Of(second);
        Assert.Equal(21, loaded.OwnPieces.Count());
        Assert.False(loaded.At(7, 4).Own);
        Shot.Take(second, "preset-loaded.png");

        // The options panel folded away when a slot was chosen, so DEPLOY is in reach; the loaded
        // arrangement is what the server receives: a game starts with it.
        Assert.False(second.Dump().Shown("close_more_option"));
        PlayerFlows.DeployAndChoose(second, computer: true);
        var game = new BoardView(PlayerFlows.WaitForGameStart(second).Find("cell_parent")!);
        Assert.Equal("flag", game.At(7, 8).Type);

        // The opponent's army stands in his three rows, each piece drawn with its back, as in a game
        // without a loaded board: the rows are covered, where the empty middle of the board is not.
        Assert.Equal(21, game.EnemyPieces.Count());
        Assert.All(game.EnemyPieces, p => Assert.Equal("pieces/back.png", p.Source));
        var shot = Shot.Take(second, "preset-game-start.png");
        var emptyMiddle = MeanColour(shot, BoardRows(3, 2));
        var opponentRows = MeanColour(shot, BoardRows(0, 3));
        Assert.True(Distance(emptyMiddle, opponentRows) > 40, $"the opponent's rows look like empty squares: {opponentRows} against {emptyMiddle}");
    }

    /// <summary>Where <paramref name="count"/> screen rows of the board from <paramref name="first"/> are drawn: x, y, width, height.</summary>
    private static (float X, float Y, float W, float H) BoardRows(int first, int count) =>
        (MatchScene.BoardX, MatchScene.BoardY + first * MatchScene.Square, MatchScene.BoardWidth, count * MatchScene.Square);

    private static (double R, double G, double B) MeanColour(Shot shot, (float X, float Y, float W, float H) r) => shot.MeanColour(r.X, r.Y, r.W, r.H);

    private static int Differing(Shot a, Shot b, (float X, float Y, float W, float H) r) => a.DifferingPixels(b, r.X, r.Y, r.W, r.H);

    private static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    [WindowFact]
    public void ThePieceDesignChosenInTheStoreRedrawsTheBoard()
    {
        using var folder = new TestFolder();
        using var client = DrivenClient.Start("player", folder.Sub("client"));
        PlayerFlows.SignInAsGuest(client);
        PlayerFlows.OpenMatchScreen(client);
        Assert.All(BoardView.Of(client).OwnPieces, p => Assert.Contains("pieces/free/", p.Source));
        var standard = Shot.Take(client, "store-standard-pieces.png");

        client.Tap("more_option");
        client.Tap("btn_menu");
        client.WaitShown("menu_Screen");
        client.Tap("btn_MenuStore");
        client.WaitFor("the store with its designs", s => s.Shown("store_Screen") && !s.Shown("preloader"));
        client.Tap("card_piece_button");
        Assert.Equal("Applied", client.Dump("txt_piece_Button").Text);
        client.Tap("store_Screen/btn_Close");

        var board = BoardView.Of(client);
        Assert.All(board.OwnPieces, p => Assert.Contains("pieces/skull_piece/", p.Source));
        var skull = Shot.Take(client, "store-skull-pieces.png");
        // Own rows (screen rows 5 to 7) look different now; the empty middle of the board does not.
        Assert.True(Differing(skull, standard, BoardRows(5, 3)) > 5000, "the own pieces were not re-drawn");
        Assert.True(Differing(skull, standard, BoardRows(3, 2)) < 500, "more than the pieces changed");
        Assert.Contains("skull_piece", File.ReadAllText(Path.Combine(client.DataFolder, "settings.json")));
    }
}
