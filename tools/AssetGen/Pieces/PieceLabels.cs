namespace Quillbeam.AssetGen.Pieces;

/// <summary>The short rank label printed on each piece.</summary>
internal static class PieceLabels
{
    public static string For(string generalType) => generalType switch
    {
        "general5" => "5★",
        "general4" => "4★",
        "general3" => "3★",
        "general2" => "2★",
        "general1" => "1★",
        "colonel" => "COL",
        "ltcolonel" => "LTC",
        "major" => "MAJ",
        "captain" => "CPT",
        "lieutenant1" => "1LT",
        "lieutenant2" => "2LT",
        "sergeant" => "SGT",
        "private" => "PVT",
        "spy" => "SPY",
        "flag" => "FLAG",
        _ => throw new ArgumentException($"unknown piece type: {generalType}"),
    };
}
