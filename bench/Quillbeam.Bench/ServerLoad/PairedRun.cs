namespace Quillbeam.Bench.ServerLoad;

/// <summary>
/// One pair of measurements, ours and the reference, in the same moment. Which side goes first
/// alternates from pair to pair, so a drift in the machine's load favours neither.
/// </summary>
internal static class PairedRun
{
    public static async Task<(T Ours, T Reference)> MeasureAsync<T>(int pair, Func<Task<T>> ours, Func<Task<T>> reference)
    {
        if (pair % 2 == 1)
        {
            var a = await ours();
            return (a, await reference());
        }
        var b = await reference();
        return (await ours(), b);
    }

    public static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}
