using Quillbeam.Client.Match;
using Quillbeam.Client.Shell;
using Quillbeam.Client.Tests.Harness;
using Quillbeam.SceneEngine;
using static Quillbeam.Client.Tests.Match.MatchKit;

namespace Quillbeam.Client.Tests.Match;

[Collection("client")]
public class ResultTests
{
    // The own general on (5, 4) faces the square (4, 4); the fights below happen there.
    private static readonly (int, int) Own = (5, 4);
    private static readonly (int, int) Front = (4, 4);

    private static ClientHarness InGame()
    {
        var h = NewClient();
        h.StartGame(Referee.WithDefaults(), 0);
        Play.TurnTimer(Turn(0, 30000));
        h.Audio.Played.Clear();
        return h;
    }

    private static ButtonNode PutEnemy(int m, int n, string type = "private")
    {
        var cell = Cell(m, n);
        cell.Tag = CellLook.Enemy;
        cell.Tint = CellLook.Normal;
        cell.Sel().general_type = type;
        return cell;
    }

    private static List<Node> Blasts() => Board.cell_parent.Children.Where(c => c.Name == "blast").ToList();

    private static void AssertBlastOn(Node blast, int m, int n) =>
        Assert.Equal(Cell(m, n).WorldCenter, blast.WorldCenter);

    private static void AssertEmpty(int m, int n)
    {
        Assert.Equal("", Sel(m, n).general_type);
        Assert.Equal(CellLook.Untagged, Cell(m, n).Tag);
        Assert.Equal(CellLook.Hidden, Cell(m, n).Tint);
    }

    private static void AssertInvariants()
    {
        foreach (var (m, n) in AllSquares())
        {
            Assert.Equal((m, n), (Sel(m, n).m, Sel(m, n).n));
            Assert.Equal((m, n), ScreenSquare(Cell(m, n)));
        }
    }

    [Theory]
    [InlineData("win")]
    [InlineData("fullwin")]
    public void OwnMoveOntoAnEmptySquare(string result)
    {
        var h = InGame();
        var piece = Cell(5, 4);
        h.TapCell(5, 4);
        h.TapCell(4, 4);
        Play.UpdateResult(Verdict(result, 0, Own, Front));
        Assert.Same(piece, Cell(4, 4));
        AssertEmpty(5, 4);
        Assert.Equal(new[] { "move" }, h.Audio.Played);
        Assert.Empty(Blasts());
        Assert.Equal(Cell(5, 4).Position, Play.Arrow_object.Position);
        AssertInvariants();
    }

    [Theory]
    [InlineData("win")]
    [InlineData("fullwin")]
    public void OwnMoveBeatsAnOpponentPiece(string result)
    {
        var h = InGame();
        var beaten = PutEnemy(4, 4);
        var picture = beaten.Picture;
        h.TapCell(5, 4);
        h.TapCell(4, 4);
        Play.UpdateResult(Verdict(result, 0, Own, Front));
        Assert.StartsWith("opponent_killed_", Assert.Single(h.Audio.Played));
        AssertBlastOn(Assert.Single(Blasts()), 4, 4);
        Assert.Same(beaten, Cell(5, 4));
        AssertEmpty(5, 4);
        Assert.Same(picture, beaten.Picture);
        Assert.Equal("general5", Sel(4, 4).general_type);
        AssertInvariants();
    }

    [Theory]
    [InlineData("lose")]
    [InlineData("fulllose")]
    public void OwnMoveLosesTheChallenge(string result)
    {
        var h = InGame();
        var defender = PutEnemy(4, 4, "general4");
        var mover = Cell(5, 4);
        h.TapCell(5, 4);
        h.TapCell(4, 4);
        Play.UpdateResult(Verdict(result, 0, Own, Front));
        Assert.StartsWith("got_killed_", Assert.Single(h.Audio.Played));
        Assert.Same(defender, Cell(4, 4));
        Assert.Equal(CellLook.Normal, defender.Tint);
        Assert.Same(mover, Cell(5, 4));
        AssertEmpty(5, 4);
        Assert.Same(Play.toop_Background_Image, mover.Picture);
        AssertBlastOn(Assert.Single(Blasts()), 5, 4);
        Assert.Equal(Cell(5, 4).Position, Play.Arrow_object.Position);
        AssertInvariants();
    }

    [Fact]
    public void OwnMoveDrawnClearsBothSquares()
    {
        var h = InGame();
        PutEnemy(4, 4, "general5");
        h.TapCell(5, 4);
        h.TapCell(4, 4);
        Play.UpdateResult(Verdict("draw", 0, Own, Front));
        Assert.StartsWith("got_killed_", Assert.Single(h.Audio.Played));
        AssertEmpty(4, 4);
        AssertEmpty(5, 4);
        Assert.Same(Play.toop_Background_Image, Cell(4, 4).Picture);
        Assert.Same(Play.toop_Background_Image, Cell(5, 4).Picture);
        var blasts = Blasts();
        Assert.Equal(2, blasts.Count);
        AssertBlastOn(blasts[0], 4, 4);
        AssertBlastOn(blasts[1], 5, 4);
        AssertInvariants();
    }

    [Theory]
    [InlineData("win")]
    [InlineData("fullwin")]
    public void OpponentMoveOntoAnEmptySquare(string result)
    {
        var h = InGame();
        var enemy = PutEnemy(3, 4);
        Play.UpdateResult(Verdict(result, 1, (3, 4), (4, 4)));
        Assert.Equal(new[] { "move" }, h.Audio.Played);
        Assert.Empty(Blasts());
        Assert.Same(enemy, Cell(4, 4));
        Assert.Equal(CellLook.Normal, enemy.Tint);
        AssertEmpty(3, 4);
        Assert.Same(Play.toop_Background_Image, Cell(3, 4).Picture);
        Assert.Equal(Cell(3, 4).Position, Play.Arrow_object.Position);
        AssertInvariants();
    }

    [Fact]
    public void OpponentMoveBeatsAnOwnPiece()
    {
        var h = InGame();
        var enemy = PutEnemy(4, 4);
        var lost = Cell(5, 4);
        Play.UpdateResult(Verdict("win", 1, (4, 4), (5, 4)));
        Assert.StartsWith("got_killed_", Assert.Single(h.Audio.Played));
        AssertBlastOn(Assert.Single(Blasts()), 5, 4);
        Assert.Same(enemy, Cell(5, 4));
        Assert.Same(lost, Cell(4, 4));
        AssertEmpty(4, 4);
        Assert.Same(Play.toop_Background_Image, lost.Picture);
        AssertInvariants();
    }

    [Theory]
    [InlineData("lose")]
    [InlineData("fulllose")]
    public void OpponentMoveLosesTheChallenge(string result)
    {
        var h = InGame();
        var enemy = PutEnemy(4, 4);
        var picture = enemy.Picture;
        Play.UpdateResult(Verdict(result, 1, (4, 4), (5, 4)));
        AssertEmpty(4, 4);
        Assert.Same(picture, enemy.Picture);
        Assert.Equal("general5", Sel(5, 4).general_type);
        Assert.StartsWith("opponent_killed_", Assert.Single(h.Audio.Played));
        AssertBlastOn(Assert.Single(Blasts()), 5, 4);
        AssertInvariants();
    }

    [Fact]
    public void OpponentMoveDrawnClearsBothSquares()
    {
        var h = InGame();
        PutEnemy(4, 4, "general5");
        Play.UpdateResult(Verdict("draw", 1, (4, 4), (5, 4)));
        AssertEmpty(4, 4);
        AssertEmpty(5, 4);
        Assert.Equal(2, Blasts().Count);
        AssertBlastOn(Blasts()[0], 5, 4);
        AssertInvariants();
    }

    [Fact]
    public void AnUnknownResultChangesNothing()
    {
        var h = InGame();
        PutEnemy(4, 4);
        var before = AllSquares().Select(s => (Cell(s.m, s.n), Cell(s.m, s.n).Tag, Cell(s.m, s.n).Tint)).ToList();
        Play.UpdateResult(Verdict("stalemate", 1, (4, 4), (5, 4)));
        Assert.Equal(before, AllSquares().Select(s => (Cell(s.m, s.n), Cell(s.m, s.n).Tag, Cell(s.m, s.n).Tint)));
        Assert.Empty(h.Audio.Played);
    }

    [Theory]
    [InlineData("\"5\"", "4")]
    [InlineData("5", "9")]
    [InlineData("-1", "4")]
    public void AVerdictWithUnreadableSquaresChangesNothing(string row, string column)
    {
        InGame();
        var data = Verdict("win", 1, (4, 4), (5, 4));
        data["start"] = System.Text.Json.Nodes.JsonNode.Parse($"[{row},{column}]");
        Assert.Throws<PayloadException>(() => Play.UpdateResult(data));
        Assert.Equal("general5", Sel(5, 4).general_type);
        Assert.Equal(0, Play.start_position_x);
    }

    [Fact]
    public void ABlastRemovesItselfAfterHalfASecond()
    {
        var h = InGame();
        PutEnemy(4, 4);
        Play.UpdateResult(Verdict("lose", 1, (4, 4), (5, 4)));
        var blast = Assert.Single(Blasts());
        var first = ((ImageNode)blast).Picture;
        h.Advance(0.3f);
        Assert.NotSame(first, ((ImageNode)blast).Picture);
        h.Advance(0.25f);
        Assert.Empty(Blasts());
        Assert.True(blast.Destroyed);
    }
}
