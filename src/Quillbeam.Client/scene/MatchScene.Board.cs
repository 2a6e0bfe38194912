using System.Numerics;
using Quillbeam.Client.Platform.Engine;
using static Quillbeam.Client.Scene.MatchWidgets;

namespace Quillbeam.Client.Scene;

public static partial class MatchScene
{
    private static void BuildBoard(Engine engine, Node screen)
    {
        var board = GamePlay.instance;
        var play = PlayingScreenScript.instance;
        const float width = PieceSet.Columns * Square;
        const float height = PieceSet.Rows * Square;

        var frame = Panel(screen, "board_frame", BoardX - 12f, BoardY - 12f, width + 24f, height + 24f, Theme.PanelEdge);
        frame.Outline = Theme.Accent.WithAlpha(0.5f);
        var squares = screen.Add(new Node("board_squares") { Position = new Vector2(BoardX, BoardY), Size = new Vector2(width, height) });
        for (var r = 0; r < PieceSet.Rows; r++)
        {
            for (var c = 0; c < PieceSet.Columns; c++)
            {
                var tint = (r + c) % 2 == 0 ? Theme.BoardLight : Theme.BoardDark;
                // The player's own rows are warmer, so the deployment area reads at a glance.
                if (r >= 5) tint = tint.Multiply(new Color4(1f, 0.96f, 0.9f));
                squares.Add(new ImageNode($"square_{r}_{c}") { Position = new Vector2(c * Square, r * Square), Size = new Vector2(Square, Square), Tint = tint });
            }
        }
        // A line between the two halves of the board.
        squares.Add(new ImageNode("board_centre_line") { Position = new Vector2(0f, 4 * Square - 2f), Size = new Vector2(width, 4f), Tint = Theme.GridLine });

        play.grid = BuildGrid(screen, width, height);

        board.cell_parent = screen.Add(new Node("cell_parent") { Position = new Vector2(BoardX, BoardY), Size = new Vector2(width, height) });
        board.general_position_ary = PieceSet.DefaultArrangement();
        board.general_Image_Array = Pictures.PieceSet("free");
        board.general_Piece_Image_Array = Pictures.PieceSet("skull_piece");
        play.result_opponent_sprite = Pictures.PieceSet("faces");
        play.toop_Background_Image = Pictures.CellEmpty;
        board.template_Ary = CellTemplates(board.general_position_ary, board.general_Image_Array);

        // Drawn over the cells: the last-move marker. The blasts go under cell_parent, with the cells.
        var overlay = screen.Add(new Node("board_overlay") { Position = new Vector2(BoardX, BoardY), Size = new Vector2(width, height) });
        BuildArrow(play, overlay);
        play.blast_Animation = BlastTemplate(engine);
        Text(screen, "txt_Position_Toops",
            "Arrange your army: tap one of your pieces, then another square of your three rows to move it there. Press DEPLOY when you are ready, then START to choose your opponent.",
            BoardX, BoardY + height + 14f, width, 54f, 18f, Theme.MutedText, TextAlign.Center);
        play.txt_Position_Toops = screen.Find("txt_Position_Toops")!;
    }

    /// <summary>Thin lines between the squares, one image the settings screen can switch off.</summary>
    private static ImageNode BuildGrid(Node screen, float width, float height)
    {
        var grid = screen.Add(new ImageNode("grid") { Position = new Vector2(BoardX, BoardY), Size = new Vector2(width, height), Tint = Color4.Clear });
        var line = Theme.GridLine.WithAlpha(0.7f);
        for (var c = 0; c <= PieceSet.Columns; c++)
        {
            grid.Add(new ImageNode($"grid_v{c}") { Position = new Vector2(c * Square - 1f, 0f), Size = new Vector2(2f, height), Tint = line });
        }
        for (var r = 0; r <= PieceSet.Rows; r++)
        {
            grid.Add(new ImageNode($"grid_h{r}") { Position = new Vector2(0f, r * Square - 1f), Size = new Vector2(width, 2f), Tint = line });
        }
        return grid;
    }

    /// <summary>
    /// One template per square. The own rows carry the starting arrangement; the opponent's rows carry
    /// the concealed back, which his pieces keep for the whole game; the rest carry the empty square.
    /// </summary>
    private static ButtonNode[] CellTemplates(string[] arrangement, Picture[] pieces)
    {
        var templates = new ButtonNode[PieceSet.Squares];
        for (var k = 0; k < PieceSet.Squares; k++)
        {
            int r = k / PieceSet.Columns, c = k % PieceSet.Columns;
            var type = arrangement[k];
            var cell = new ButtonNode($"cell_{r}_{c}")
            {
                Position = new Vector2(c * Square + CellInset, r * Square + CellInset),
                Size = new Vector2(Square - 2 * CellInset, Square - 2 * CellInset),
                CornerRadius = 10f,
                PreserveAspect = true,
            };
            if (r >= 5 && type != "")
            {
                cell.Tag = CellLook.Player;
                cell.Tint = CellLook.Normal;
                cell.Picture = pieces.First(p => p.Name == type);
            }
            else
            {
                cell.Tag = r >= 5 ? CellLook.PlayerArea : CellLook.Untagged;
                cell.Tint = CellLook.Hidden;
                cell.Picture = r <= 2 ? Pictures.Back : Pictures.CellEmpty;
            }
            cell.AddBehaviour(new OnGeneralSelection { m = r, n = c, general_type = r >= 5 ? type : "" });
            templates[k] = cell;
        }
        return templates;
    }

    /// <summary>The last-move marker: an outline on the square left, and an arrow on its edge toward the destination.</summary>
    private static void BuildArrow(PlayingScreenScript play, Node overlay)
    {
        var size = Square - 2 * CellInset;
        var marker = overlay.Add(new ImageNode("Arrow_object")
        {
            Size = new Vector2(size, size),
            Tint = Color4.Clear,
            Outline = Theme.Accent,
            CornerRadius = 10f,
        });
        const float a = 44f;
        var half = (size - a) / 2f;
        var places = new[]
        {
            new Vector2(-a / 2f - CellInset, half),
            new Vector2(half, -a / 2f - CellInset),
            new Vector2(size - a / 2f + CellInset, half),
            new Vector2(half, size - a / 2f + CellInset),
        };
        play.arrow_Array = new ImageNode[4];
        for (var i = 0; i < 4; i++)
        {
            var arrow = Image(marker, "arrow_" + Pictures.Arrows[i].Name["arrow_".Length..], Pictures.Arrows[i], places[i].X, places[i].Y, a, a, Theme.Accent);
            arrow.SetActive(false);
            play.arrow_Array[i] = arrow;
        }
        play.Arrow_object = marker;
    }

    private static ImageNode BlastTemplate(Engine engine)
    {
        var frames = Pictures.BlastFrames();
        var blast = new ImageNode("blast", frames[0]) { Size = new Vector2(Square * 1.4f, Square * 1.4f), PreserveAspect = true };
        blast.AddBehaviour(new BlastAnimationScript(engine.Scheduler, frames));
        return blast;
    }
}
