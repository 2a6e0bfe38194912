namespace Quillbeam.Rules;

/// <summary>A side's arrangement in its own screen coordinates (own area in rows 5 to 7).</summary>
internal sealed class Deployment
{
    public const int FirstRow = 5;

    private readonly PieceKind[] _squares;

    public Deployment(PieceKind[] squares)
    {
        if (squares.Length != Square.Count)
            throw new ArgumentException("a deployment covers the 72 squares", nameof(squares));
        _squares = (PieceKind[])squares.Clone();
    }

    public PieceKind this[int row, int col] => _squares[row * Square.Cols + col];

    public PieceKind this[Square square] => _squares[square.Index];
}
