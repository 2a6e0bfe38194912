/*
 * Checks how RatingChart.Of scales a list of ratings, oldest first, to points in a given width and
 * height.
 */
using Quillbeam.Client.History;

namespace Quillbeam.Client.Tests.History;

public class RatingChartTests
{
    [Fact]
    public void OldestLeftNewestRightLowestAtTheBottom()
    {
        var chart = RatingChart.Of(new[] { 1200, 1300, 1250 }, 200f, 100f);
        Assert.Equal((1200, 1300, 1300), (chart.Low, chart.High, chart.Best));
        // Y grows downwards: 1250 lies halfway between 1200 and 1300, so it stands at 50 of 100.
        Assert.Equal(new[] { (0f, 100f), (100f, 0f), (200f, 50f) }, chart.Points.Select(p => (p.X, p.Y)));
    }

    [Fact]
    public void ASteadyRatingIsACalmLineInTheMiddleAndOneGameAPoint()
    {
        var steady = RatingChart.Of(new[] { 1200, 1204, 1200 }, 200f, 100f);
        // Ratings only 4 apart would fill the whole height, so the range is widened to
        // MinimumSpan.
        Assert.Equal(RatingChart.MinimumSpan, steady.High - steady.Low);
        Assert.All(steady.Points, p => Assert.InRange(p.Y, 40f, 60f));

        var one = RatingChart.Of(new[] { 1212 }, 200f, 100f);
        // A single game has no span in either direction and goes to the centre.
        Assert.Equal((100f, 50f), (one.Points[0].X, one.Points[0].Y));
        Assert.Empty(RatingChart.Of(Array.Empty<int>(), 200f, 100f).Points);
    }
}
