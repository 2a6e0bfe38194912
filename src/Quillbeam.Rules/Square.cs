namespace Quillbeam.Rules;

/// <summary>A square of the 8 x 9 board, row first, in server coordinates.</summary>
internal readonly record struct Square(int Row, int Col)
{
    public const int Rows = 8;
    public const int Cols = 9;
    public const int Count = Rows * Cols;

    public bool IsOnBoard => (uint)Row < Rows && (uint)Col < Cols;

    public int Index => Row * Cols + Col;

    public static Square FromIndex(int index) => new(index / Cols, index % Cols);

    public bool IsNextTo(Square other) => Math.Abs(Row - other.Row) + Math.Abs(Col - other.Col) == 1;

    /// <summary>The same square seen from the other side of the board.</summary>
    public Square Turned => new(Rows - 1 - Row, Cols - 1 - Col);

    public static readonly (int Dr, int Dc)[] Steps = [(-1, 0), (0, -1), (0, 1), (1, 0)];

    public override string ToString() => $"[{Row}, {Col}]";
}
