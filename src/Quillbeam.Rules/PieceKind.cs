namespace Quillbeam.Rules;

/// <summary>The piece types; the value of a ranked piece is its rank, so the higher value wins.</summary>
internal enum PieceKind : byte
{
    None = 0,
    Flag = 1,
    Private = 2,
    Sergeant = 3,
    Lieutenant2 = 4,
    Lieutenant1 = 5,
    Captain = 6,
    Major = 7,
    LtColonel = 8,
    Colonel = 9,
    General1 = 10,
    General2 = 11,
    General3 = 12,
    General4 = 13,
    General5 = 14,
    Spy = 15,
}
