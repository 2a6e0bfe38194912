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
        Assert.Equal((1200, 1200), Elo.Update(1200, 1200, 0.5));
        Assert.Equal((1216, 1184), Elo.Update(1200, 1200, 1));
        Assert.Equal((1184, 1216), Elo.Update(1200, 1200, 0));
    }
}
