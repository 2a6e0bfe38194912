using System.Numerics;
using Quillbeam.Client.Shell;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Match;

/// <summary>The board of the match screen: 72 cells on an 8 x 9 grid and the phase flags of a game.</summary>
public sealed partial class GamePlay : Controller
{
    public static GamePlay instance = null!;

    public Vector2[] position = Array.Empty<Vector2>();
    public ButtonNode[] ary = Array.Empty<ButtonNode>();
    public ButtonNode[] template_Ary = Array.Empty<ButtonNode>();
    public string[] general_position_ary = Array.Empty<string>();
    public ButtonNode[,] array = new ButtonNode[PieceSet.Rows, PieceSet.Columns];
    public string[,] general_position_array = new string[PieceSet.Rows, PieceSet.Columns];
    public ButtonNode? last_Selected_General;
    public Node cell_parent = null!;
    public bool is_Deployed;
    public bool is_playing;
    public List<ButtonNode> move_Posibility_Array = new();
    public Picture[] general_Image_Array = Array.Empty<Picture>();
    public Picture[] general_Piece_Image_Array = Array.Empty<Picture>();

    public GamePlay(ClientContext context) : base(context)
    {
        instance = this;
    }

    /// <summary>The match screen, which plays the taps of the game itself.</summary>
    internal PlayingScreenScript Play => Context.Play;

    /// <summary>
    /// A selection whose cell was destroyed with the old board counts as none.
    /// </summary>
    public ButtonNode? Selected => last_Selected_General is { Destroyed: false } s ? s : null;

    /// <summary>Set-up: the cells from the templates and the starting arrangement.</summary>
    public override void StartUp()
    {
        load();
        position = new Vector2[ary.Length];
        for (var i = 0; i < PieceSet.Rows; i++)
        {
            for (var j = 0; j < PieceSet.Columns; j++)
            {
                var k = PieceSet.Columns * i + j;
                var cell = ary[k];
                array[i, j] = cell;
                var sel = cell.Sel();
                sel.m = i;
                sel.n = j;
                sel.general_type = general_position_ary[k];
                if (sel.general_type != "") FindGeneralImage(cell);
                general_position_array[i, j] = general_position_ary[k];
                position[k] = cell.Position;
            }
        }
        is_Deployed = false;
        is_playing = false;
    }

    /// <summary>72 new cells from the templates, under <see cref="cell_parent"/>.</summary>
    public void load()
    {
        move_Posibility_Array = new List<ButtonNode>();
        ary = new ButtonNode[PieceSet.Squares];
        for (var k = 0; k < PieceSet.Squares; k++)
        {
            var cell = Engine.Instantiate(template_Ary[k], cell_parent);
            var sel = cell.Sel();
            // Handlers are not cloned; each new cell answers its own taps.
            sel.Board = this;
            cell.OnClick += sel.OnSelected;
            ary[k] = cell;
        }
    }

    /// <summary>Destroys every cell and every blast effect still on screen.</summary>
    public void OnDestroyAllToops() => cell_parent.DestroyChildren();

    /// <summary>Gives the cell the picture of its piece type in the design in use.</summary>
    public void FindGeneralImage(ButtonNode cell)
    {
        var set = Constants.piece_type == "free" ? general_Image_Array : general_Piece_Image_Array;
        var type = cell.Sel().general_type;
        foreach (var picture in set)
        {
            if (picture.Name == type)
            {
                cell.Picture = picture;
                return;
            }
        }
        // No picture of that name: the cell keeps what it shows.
        Log.Info($"no piece picture named \"{type}\"");
    }

    /// <summary>Copies every cell's piece type into the arrangement record.</summary>
    public void RefreshPositionArray()
    {
        for (var m = 0; m < PieceSet.Rows; m++)
        {
            for (var n = 0; n < PieceSet.Columns; n++)
            {
                general_position_array[m, n] = array[m, n].Sel().general_type;
            }
        }
    }

    /// <summary>Exchanges two cells: their screen positions, their grid squares and their coordinates.</summary>
    public void SwapCells(ButtonNode a, ButtonNode b)
    {
        var sa = a.Sel();
        var sb = b.Sel();
        (a.Position, b.Position) = (b.Position, a.Position);
        array[sa.m, sa.n] = b;
        array[sb.m, sb.n] = a;
        (sa.m, sb.m) = (sb.m, sa.m);
        (sa.n, sb.n) = (sb.n, sa.n);
    }

    /// <summary>The arrangement record as the wire carries it: 8 rows of 9 piece types.</summary>
    public System.Text.Json.Nodes.JsonArray ArrangementJson()
    {
        var rows = new System.Text.Json.Nodes.JsonArray();
        for (var m = 0; m < PieceSet.Rows; m++)
        {
            var row = new System.Text.Json.Nodes.JsonArray();
            // Added as nodes: the generic Add<T> may serialise by reflection, which a native build lacks.
            for (var n = 0; n < PieceSet.Columns; n++) row.Add((System.Text.Json.Nodes.JsonNode)(general_position_array[m, n] ?? ""));
            rows.Add((System.Text.Json.Nodes.JsonNode)row);
        }
        return rows;
    }

    internal static bool OnBoard(int m, int n) => m >= 0 && m < PieceSet.Rows && n >= 0 && n < PieceSet.Columns;
}
