namespace Quillbeam.Server.Game.Ratings;

/// <summary>The star rating shown as "ranking": one star per 100 points above 1000, at most five.</summary>
internal static class StarRating
{
    public static int FromRating(int rating) => Math.Clamp((int)Math.Floor((rating - 1000) / 100.0), 0, 5);
}
