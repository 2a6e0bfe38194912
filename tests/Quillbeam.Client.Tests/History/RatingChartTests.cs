using System.Text.Json.Nodes;
using Quillbeam.Client.History;

namespace Quillbeam.Client.Tests.History;

public class RatingChartTests
{
    [Fact]
    public void OldestLeftNewestRightLowestAtTheBottom()
    {
        var chart = RatingChart.Of(new[] { 1200, 1300, 1250 }, 200f, 100f);
        Assert.Equal((1200, 1300, 1300), (chart.Low, chart.High, chart.Best));
        Assert.Equal(new[] { (0f, 100f), (100f, 0f), (200f, 50f) }, chart.Points.Select(p => (p.X, p.Y)));
    }

    [Fact]
    public void ASteadyRatingIsACalmLineInTheMiddleAndOneGameAPoint()
    {
        var steady = RatingChart.Of(new[] { 1200, 1204, 1200 }, 200f, 100f);
        Assert.Equal(RatingChart.MinimumSpan, steady.High - steady.Low);
        Assert.All(steady.Points, p => Assert.InRange(p.Y, 40f, 60f));

        var one = RatingChart.Of(new[] { 1212 }, 200f, 100f);
        Assert.Equal((100f, 50f), (one.Points[0].X, one.Points[0].Y));
        Assert.Empty(RatingChart.Of(Array.Empty<int>(), 200f, 100f).Points);
    }

    // The games newest first as (rating after, change), the ratings oldest first, whether an entry is unreadable; the course drawn.
    public static TheoryData<(int, int?)[], int[], bool, int[]> Courses => new()
    {
        // Every rated game is listed: the oldest one's change gives the rating it started from.
        { new (int, int?)[] { (1208, -8), (0, null), (1216, 16) }, new[] { 1216, 1208 }, false, new[] { 1200, 1216, 1208 } },
        // The oldest rated game is not among the listed ones: the course starts after it.
        { new (int, int?)[] { (1208, -8) }, new[] { 1216, 1208 }, false, new[] { 1216, 1208 } },
        // A row that cannot be read could be any of them: nothing is guessed.
        { new (int, int?)[] { (1208, -8), (1216, 16) }, new[] { 1216, 1208 }, true, new[] { 1216, 1208 } },
        { new (int, int?)[] { (0, null) }, Array.Empty<int>(), false, Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Courses))]
    public void TheChartStartsFromTheRatingBeforeTheOldestRatedGameWhenTheListTellsIt((int, int?)[] games, int[] ratings, bool unreadable, int[] course)
    {
        var list = new JsonArray();
        var i = 0;
        foreach (var (rating, change) in games)
        {
            list.Add(HistoryKit.Entry($"g{i}", "Bo", "", "", "won", "", 10, 1798097400000L - i++ * 1000, change is null ? "" : rating, change is { } c ? c : ""));
        }
        if (unreadable) list.Add(new JsonObject { ["opponent"] = "{}" });
        var data = new JsonObject { ["list"] = list, ["ratings"] = new JsonArray(ratings.Select(r => (JsonNode)r).ToArray()) };
        Assert.Equal(course, HistoryList.Read(data, out _).Course);
    }
}
