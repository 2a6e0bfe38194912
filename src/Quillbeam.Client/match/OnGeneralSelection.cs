using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Match;

/// <summary>The record of one board cell: its square, its piece type and whether it is a destination; and its tap.</summary>
public sealed class OnGeneralSelection : Behaviour
{
    public int m;
    public int n;
    public string general_type = "";
    public bool is_move_posibility;

    public ButtonNode Cell => (ButtonNode)Node;

    /// <summary>The board that made this cell, set when it does; its taps go there.</summary>
    internal GamePlay? Board;

    /// <summary>The cell's tap handler: rearranging during deployment, selecting and moving during play.</summary>
    public void OnSelected()
    {
        var board = Board ?? throw new InvalidOperationException($"cell ({m}, {n}) was not made by the board");
        if (board.is_Deployed)
        {
            board.Play.OnPlayTap(Cell);
        }
        else
        {
            board.OnDeploymentTap(Cell);
        }
    }

    public override Behaviour? CloneFor() => new OnGeneralSelection { m = m, n = n, general_type = general_type, is_move_posibility = is_move_posibility };
}
