using System.Numerics;

namespace Quillbeam.Client.History;

/// <summary>
/// The rating over the last rated games as points of a line chart in a box of the given size: the
/// oldest game at the left, the newest at the right, the lowest rating at the bottom. The scale
/// keeps at least <see cref="MinimumSpan"/> points between bottom and top, so a steady rating is a
/// calm line and not a zigzag blown up to the whole height.
/// </summary>
public sealed class RatingChart
{
    public const int MinimumSpan = 40;

    private RatingChart(IReadOnlyList<Vector2> points, int low, int high, int best)
    {
        Points = points;
        Low = low;
        High = high;
        Best = best;
    }

    public IReadOnlyList<Vector2> Points { get; }

    /// <summary>The ratings at the bottom and the top of the box.</summary>
    public int Low { get; }
    public int High { get; }

    /// <summary>The highest rating reached; 0 when there is none.</summary>
    public int Best { get; }

    public static RatingChart Of(IReadOnlyList<int> ratings, float width, float height)
    {
        if (ratings.Count == 0) return new RatingChart(Array.Empty<Vector2>(), 0, 0, 0);
        var min = ratings.Min();
        var max = ratings.Max();
        var span = Math.Max(max - min, MinimumSpan);
        var low = min - (span - (max - min)) / 2;
        var high = low + span;
        var points = new Vector2[ratings.Count];
        for (var i = 0; i < ratings.Count; i++)
        {
            // One game alone stands in the middle.
            var x = ratings.Count == 1 ? width / 2 : width * i / (ratings.Count - 1);
            var y = height - height * (ratings[i] - low) / span;
            points[i] = new Vector2(x, y);
        }
        return new RatingChart(points, low, high, max);
    }
}
