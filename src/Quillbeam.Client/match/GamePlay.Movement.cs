using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Match;

// Destinations of a selected piece, and rearranging during deployment.
public sealed partial class GamePlay
{
    private static readonly (int dm, int dn)[] Neighbours = { (-1, 0), (0, -1), (0, 1), (1, 0) };

    /// <summary>Highlights the squares the piece on (m, n) may move to: one step, never onto an own piece.</summary>
    public void MovementPosiblity(int m, int n)
    {
        for (var i = 0; i < PieceSet.Rows; i++)
        {
            for (var j = 0; j < PieceSet.Columns; j++)
            {
                var cell = array[i, j];
                cell.Tint = cell.Tag is CellLook.Player or CellLook.Enemy ? CellLook.Normal : CellLook.Hidden;
                cell.Sel().is_move_posibility = false;
            }
        }
        move_Posibility_Array = new List<ButtonNode>(4);
        foreach (var (dm, dn) in Neighbours)
        {
            var tm = m + dm;
            var tn = n + dn;
            if (!OnBoard(tm, tn)) continue;
            var cell = array[tm, tn];
            if (cell.Tag == CellLook.Player) continue;
            cell.Tint = CellLook.Highlight;
            move_Posibility_Array.Add(cell);
            cell.Sel().is_move_posibility = true;
        }
    }

    /// <summary>Takes the highlight off the listed destinations; the list and the flags stay for the selected piece.</summary>
    public void ResetAllPosibility()
    {
        foreach (var cell in move_Posibility_Array)
        {
            cell.Tint = cell.Tag == CellLook.Enemy ? CellLook.Normal : CellLook.Hidden;
        }
    }

    /// <summary>A tap while the player arranges his pieces: pick one up, put it on another square of his rows.</summary>
    internal void OnDeploymentTap(ButtonNode tapped)
    {
        var selected = Selected;
        if (tapped.Tag is CellLook.Player or CellLook.PlayerArea && selected != null && selected != tapped)
        {
            SwapCells(selected, tapped);
            RefreshPositionArray();
            selected.Tint = CellLook.Normal;
            last_Selected_General = null;
        }
        else if (tapped.Tag == CellLook.Player)
        {
            last_Selected_General = tapped;
            tapped.Tint = CellLook.Highlight;
        }
    }
}
