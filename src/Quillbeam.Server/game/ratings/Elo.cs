namespace Quillbeam.Server.Game.Ratings;

/// <summary>Elo with K = 32; every account starts at 1200.</summary>
internal static class Elo
{
    public const int StartRating = 1200;
    public const double K = 32;

    /// <summary>The two new ratings after a game; scoreA is 1 for a win of A, 0.5 for a draw, 0 for a loss.</summary>
    public static (int A, int B) Update(int ratingA, int ratingB, double scoreA)
    {
        var expectedA = 1.0 / (1.0 + Math.Pow(10, (ratingB - ratingA) / 400.0));
        var change = K * (scoreA - expectedA);
        return ((int)Math.Round(ratingA + change, MidpointRounding.AwayFromZero),
                (int)Math.Round(ratingB - change, MidpointRounding.AwayFromZero));
    }
}
