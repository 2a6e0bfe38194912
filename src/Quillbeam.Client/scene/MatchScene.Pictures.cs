using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Scene;

public static partial class MatchScene
{
    /// <summary>The match screen's pictures, by their paths under the assets folder.</summary>
    internal static class Pictures
    {
        public static readonly Picture Back = Picture.Asset("back", "pieces/back.png");
        public static readonly Picture Board = Picture.Asset("board", "board/board.png");
        public static readonly Picture Grid = Picture.Asset("grid", "board/grid.png");
        public static readonly Picture CellEmpty = Picture.Asset("cell_empty", "board/cell_empty.png");
        public static readonly Picture Avatar = Picture.Asset("avatar_default", "ui/avatar_default.png");
        public static readonly Picture Star = Picture.Asset("star", "ui/star.png");
        public static readonly Picture TurnRing = Picture.Asset("turn_ring", "ui/turn_ring.png");
        public static readonly Picture Spinner = Picture.Asset("spinner", "ui/spinner.png");
        public static readonly Picture Logo = Picture.Asset("logo", "ui/logo.png");

        /// <summary>[0] left, [1] up, [2] right, [3] down, as the marker's images are ordered.</summary>
        public static readonly Picture[] Arrows =
        {
            Picture.Asset("arrow_left", "ui/arrow_left.png"),
            Picture.Asset("arrow_up", "ui/arrow_up.png"),
            Picture.Asset("arrow_right", "ui/arrow_right.png"),
            Picture.Asset("arrow_down", "ui/arrow_down.png"),
        };

        public static Picture[] BlastFrames() =>
            Enumerable.Range(0, 8).Select(i => Picture.Asset($"blast_{i:00}", $"fx/blast_{i:00}.png")).ToArray();

        /// <summary>One picture per piece type, named after it, from a folder of pieces.</summary>
        public static Picture[] PieceSet(string folder) =>
            Match.PieceSet.Types.Select(t => Picture.Asset(t, $"pieces/{folder}/{t}.png")).ToArray();
    }
}
