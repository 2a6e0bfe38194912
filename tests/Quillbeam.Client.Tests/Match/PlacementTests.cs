/*
 * Checks how the server's board is laid over the cells when a game starts. The Referee supplies an
 * owner and a type per square, StartGame or a direct call delivers them, and the tests compare the
 * tags, types and positions of the cells. Cells are indexed by server square, while ScreenSquare
 * works out the visible place from the position; the two agree for the first player and are turned
 * by (7 - m, 8 - n) for the second. Enemy pieces come from the payload, own pieces from the local
 * deployment.
 */
using System.Text.Json.Nodes;
using Quillbeam.Client.Match;
using Quillbeam.Client.Shell;
using static Quillbeam.Client.Tests.Match.MatchKit;

namespace Quillbeam.Client.Tests.Match;

[Collection("client")]
public class PlacementTests
{
    [Fact]
    public void TheFirstPlayerSeesTheOpponentInTheTopRowsAsServerSquares()
    {
        var h = NewClient();
        var referee = Referee.WithDefaults();
        h.StartGame(referee, 0);
        foreach (var (m, n) in AllSquares())
        {
            var cell = Cell(m, n);
            Assert.Equal((m, n), ScreenSquare(cell));
            Assert.Equal((m, n), (cell.Sel().m, cell.Sel().n));
            // Owner 1 is the enemy and 0 the player, as this client has side 0. Free squares from
            // row 5 down keep the tag of the player's own area; those further up have none.
            var expectedTag = referee.Owner[m, n] switch { 1 => CellLook.Enemy, 0 => CellLook.Player, _ => m >= 5 ? CellLook.PlayerArea : CellLook.Untagged };
            Assert.Equal(expectedTag, cell.Tag);
            // The cell already holds the enemy's type, although its picture shows the back.
            Assert.Equal(referee.Type[m, n], cell.Sel().general_type);
        }
        // Concealed: the back picture, shown.
        Assert.Equal("pieces/back.png", Cell(2, 4).Picture!.Source);
        Assert.Equal(CellLook.Normal, Cell(2, 4).Tint);
        Assert.Equal(CellLook.Hidden, Cell(1, 1).Tint);
    }

    [Fact]
    public void TheSecondPlayersBoardIsTurnedWithoutMovingACell()
    {
        var h = NewClient();
        // Recorded before the start, while the array is still in screen order. Afterwards the same
        // objects must be found under turned indexes, for example the cell from screen (5, 4) at
        // server (2, 4).
        var screenCells = new Dictionary<(int, int), Quillbeam.SceneEngine.ButtonNode>();
        foreach (var s in AllSquares()) screenCells[s] = Cell(s.m, s.n);
        var referee = Referee.WithDefaults();
        h.StartGame(referee, 1);

        foreach (var (m, n) in AllSquares())
        {
            var cell = Cell(m, n);
            Assert.Same(screenCells[(7 - m, 8 - n)], cell);
            Assert.Equal((7 - m, 8 - n), ScreenSquare(cell));
            Assert.Equal((m, n), (cell.Sel().m, cell.Sel().n));
            Assert.Equal(referee.Type[m, n], cell.Sel().general_type);
            // The sides are swapped compared with the first player: owner 0 is now the enemy.
            if (referee.Owner[m, n] == 0) Assert.Equal(CellLook.Enemy, cell.Tag);
            if (referee.Owner[m, n] == 1) Assert.Equal(CellLook.Player, cell.Tag);
        }
        // The corners trade places, and the marker on server (0, 0) is the screen's bottom right.
        Assert.Same(screenCells[(0, 0)], Cell(7, 8));
        Assert.Same(screenCells[(7, 8)], Cell(0, 0));
        Assert.Equal(Cell(0, 0).Position, Play.Arrow_object.Position);
        Assert.Equal((7, 8), ScreenSquare(Cell(0, 0)));
        // The arrangement record keeps the screen order until the first move.
        Assert.Equal("private", Board.general_position_array[5, 0]);
        Assert.Equal("spy", Board.general_position_array[6, 0]);
    }

    /// <summary>
    /// The payload is not used for the player's own side, so a differing type on (5, 0) and an
    /// extra own piece on (4, 4) both have no effect.
    /// </summary>
    [Fact]
    public void OwnPiecesKeepWhatTheDeploymentGaveThemWhateverTheServerSays()
    {
        var h = NewClient();
        var referee = Referee.WithDefaults();
        // The server claims another piece on an own square, and a piece of "ours" on an empty one.
        referee.Type[5, 0] = "general1";
        referee.Owner[4, 4] = 0;
        referee.Type[4, 4] = "major";
        // Taken before the start, so that the check for the same object shows the picture was not
        // replaced.
        var picture = Cell(5, 0).Picture;
        h.StartGame(referee, 0);
        Assert.Equal("private", Sel(5, 0).general_type);
        Assert.Same(picture, Cell(5, 0).Picture);
        Assert.Equal("", Sel(4, 4).general_type);
        Assert.Equal(CellLook.Untagged, Cell(4, 4).Tag);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void OwnersAndRowsReadAsTextWhateverTheirJsonType(int position, int opponentSide)
    {
        var h = NewClient();
        // With rowsAsText each row of the board is a string that holds JSON, and has to be parsed
        // a second time.
        var payload = Referee.WithDefaults().StartPayload(position == 0 ? OwnId : OtherId, position == 0 ? OtherId : OwnId, rowsAsText: true);
        // One owner as a number: the member text rule makes 1 and "1" the same.
        var serverRow = position == 0 ? 0 : 7;
        var rows = (JsonArray)payload["board"]!;
        var row = JsonNode.Parse((string)rows[serverRow]!)!.AsArray();
        row[4]!["p"] = opponentSide;
        row[4]!["t"] = "flag";
        // The edited row goes back as text, so the payload now mixes a numeric owner into rows
        // that are still strings.
        rows[serverRow] = row.ToJsonString();
        // StartGame is bypassed here, so the flags of a running game are set by hand.
        Board.is_Deployed = Board.is_playing = true;
        Play.OnUpdateOppUserProfileData(payload);
        var cell = Cell(serverRow, 4);
        Assert.Equal(CellLook.Enemy, cell.Tag);
        Assert.Equal("flag", cell.Sel().general_type);
        // Either way the opponent's back row is the top of the screen.
        Assert.Equal((0, 4), ScreenSquare(cell));
    }

    [Fact]
    public void AShortBoardChangesNothing()
    {
        var h = NewClient();
        var payload = Referee.WithDefaults().StartPayload(OwnId, OtherId);
        ((JsonArray)payload["board"]!).RemoveAt(7);
        Assert.Throws<PayloadException>(() => Play.OnPlayerFirst(payload));
        // Only the last row was removed, and the enemy's rows at the top are intact. Filling cells
        // while reading would have tagged some before failing, so the size has to be checked
        // before the first cell changes.
        Assert.All(AllSquares(), s => Assert.NotEqual(CellLook.Enemy, Cell(s.m, s.n).Tag));
    }
}
