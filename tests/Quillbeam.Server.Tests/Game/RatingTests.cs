/*
 * Checks the arithmetic of star ratings and Elo updates on fixed numbers, with values on both
 * sides of the rounding and clamping limits.
 */
using Quillbeam.Server.Game.Ratings;

namespace Quillbeam.Server.Tests.Game;

public class RatingTests
{
    [Theory]
    [InlineData(500, 0)]
    [InlineData(1000, 0)]
    [InlineData(1099, 0)]
    [InlineData(1100, 1)]
    [InlineData(1200, 2)] // a new account
    [InlineData(1216, 2)]
    [InlineData(1499, 4)]
    [InlineData(1500, 5)]
    [InlineData(2400, 5)]
    public void Stars_are_whole_hundreds_above_1000_up_to_five(int rating, int stars)
        => Assert.Equal(stars, StarRating.FromRating(rating));

    [Fact]
    public void A_draw_between_equals_changes_nothing_and_a_win_moves_16_points()
    {
        // The last argument is the first player's score: 1, 0.5 or 0. Equals expect 0.5, so a win
        // earns half of 32 points.
        Assert.Equal((1200, 1200), Elo.Update(1200, 1200, 0.5));
        Assert.Equal((1216, 1184), Elo.Update(1200, 1200, 1));
        Assert.Equal((1184, 1216), Elo.Update(1200, 1200, 0));
    }

    [Fact]
    public void Elo_gives_the_underdog_more_for_a_win()
    {
        Assert.Equal((1376, 1224), Elo.Update(1400, 1200, 0)); // expected score 0.76: a loss costs 24
        // The favourite's win earns only 32 × (1 − 0.76), about 8 points.
        Assert.Equal((1408, 1192), Elo.Update(1400, 1200, 1));
        Assert.Equal(0, StarRating.FromRating(999));
        Assert.Equal(2, StarRating.FromRating(1299));
        Assert.Equal(5, StarRating.FromRating(1700));
        Assert.Equal(5, StarRating.FromRating(2400));
    }
}
