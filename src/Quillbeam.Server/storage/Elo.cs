namespace Quillbeam.Server.Storage;

/// <summary>Elo with K = 32; every account starts at 1200 and a draw scores one half.</summary>
internal static class Elo
{
    public const int StartRating = 1200;
    public const double K = 32;

    public static (int A, int B) Update(int ratingA, int ratingB, double scoreA)
    {
        var expectedA = 1.0 / (1.0 + Math.Pow(10, (ratingB - ratingA) / 400.0));
        var change = K * (scoreA - expectedA);
        return ((int)Math.Round(ratingA + change, MidpointRounding.AwayFromZero),
                (int)Math.Round(ratingB - change, MidpointRounding.AwayFromZero));
    }

    /// <summary>The star rating sent as "ranking": one star per 100 points above 1000, at most five.</summary>
    public static int Stars(int rating) => Math.Clamp((int)Math.Floor((rating - 1000) / 100.0), 0, 5);
}
