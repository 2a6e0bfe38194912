using System.Text.Json.Nodes;
using Quillbeam.Rules;

namespace Quillbeam.Server.Tests.Game;

public class DeploymentValidatorTests
{
    [Fact]
    public void The_default_arrangement_is_valid_and_read_square_by_square()
    {
        Assert.True(DeploymentValidator.TryRead(Boards.Grid(), out var deployment, out _));
        Assert.Equal(PieceKind.Flag, deployment![7, 4]);
        Assert.Equal(PieceKind.Spy, deployment[6, 0]);
        Assert.Equal(PieceKind.None, deployment[6, 1]);
        Assert.Equal(PieceKind.None, deployment[0, 0]);
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "flag-gone", "Your flag is missing" },
        { "second-general5", "You have more than one general5" },
        { "seven-privates", "You need 6 of private, not 7" },
        { "one-spy", "You need 2 of spy, not 1" },
        { "piece-in-row-4", "Place all 21 pieces in your three rows" },
        { "unknown-name", "The board holds a piece that is not in the set" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_wrong_set_is_refused_with_what_is_wrong(string fault, string message)
    {
        var rows = Boards.Copy(Boards.DefaultRows);
        var grid = Boards.Grid(rows);
        switch (fault)
        {
            case "flag-gone": rows[2][4] = ""; break;
            case "second-general5": rows[2][8] = "general5"; break;
            case "seven-privates": rows[2][8] = "private"; break;
            case "one-spy": rows[1][8] = ""; break;
            case "unknown-name": rows[2][8] = "dragon"; break;
        }
        grid = Boards.Grid(rows);
        if (fault == "piece-in-row-4")
        {
            grid[7]![4] = "";
            grid[4]![4] = "flag";
        }
        Assert.False(DeploymentValidator.TryRead(grid, out var deployment, out var error));
        Assert.Null(deployment);
        Assert.Equal(message, error);
    }

    public static TheoryData<string> Shapes => new()
    {
        "null", "\"text\"", "[]", "[[],[],[],[],[],[],[],[]]",
        // seven rows, a number for a name, a nested object
        "[[\"\"],[\"\"],[\"\"],[\"\"],[\"\"],[\"\"],[\"\"]]",
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_grid_of_the_wrong_shape_is_refused(string json)
    {
        var node = JsonNode.Parse(json);
        Assert.False(DeploymentValidator.TryRead(node, out _, out var error));
        Assert.Equal(DeploymentValidator.WrongShape, error);
    }

    [Fact]
    public void Names_must_be_strings()
    {
        var grid = Boards.Grid();
        grid[0]![0] = 5;
        Assert.False(DeploymentValidator.TryRead(grid, out _, out var error));
        Assert.Equal(DeploymentValidator.WrongShape, error);
        grid[0]![0] = new JsonObject();
        Assert.False(DeploymentValidator.TryRead(grid, out _, out _));
    }
}
