namespace Quillbeam.Rules;

/// <summary>What stands on a square: a kind and the side (0 or 1) that owns it; Kind None is empty.</summary>
internal readonly record struct Piece(PieceKind Kind, int Side)
{
    public static readonly Piece Empty = new(PieceKind.None, -1);

    public bool IsEmpty => Kind == PieceKind.None;

    public bool BelongsTo(int side) => Kind != PieceKind.None && Side == side;
}
