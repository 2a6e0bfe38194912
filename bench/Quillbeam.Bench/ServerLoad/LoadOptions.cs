using System.Globalization;

namespace Quillbeam.Bench.ServerLoad;

/// <summary>Options of the "load" command. Loopback only: the tool starts the servers it measures.</summary>
internal sealed record LoadOptions
{
    public int Connections { get; init; } = 2000;
    public int Seconds { get; init; } = 60;

    /// <summary>Seconds of the same load before the measured ones, so start-up (JIT) is not measured.</summary>
    public int Warmup { get; init; } = 5;

    /// <summary>Also print answer times second by second.</summary>
    public bool Timeline { get; init; }

    /// <summary>"quillbeam", "node" or "both".</summary>
    public string Target { get; init; } = "both";

    public static LoadOptions Parse(string[] args)
    {
        var options = new LoadOptions();
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            options = args[i] switch
            {
                "--connections" => options with { Connections = Bounded(Value(), 1, 20_000, "--connections") },
                "--seconds" => options with { Seconds = Bounded(Value(), 1, 600, "--seconds") },
                "--timeline" => options with { Timeline = true },
                "--warmup" => options with { Warmup = Bounded(Value(), 0, 60, "--warmup") },
                "--target" => options with { Target = CheckedTarget(Value()) },
                _ => throw new ArgumentException($"unknown option {args[i]}"),
            };
        }
        return options;
    }

    private static string CheckedTarget(string text) =>
        text is "quillbeam" or "node" or "both" ? text : throw new ArgumentException("--target is quillbeam, node or both");

    private static int Bounded(string text, int min, int max, string name) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n
            : throw new ArgumentException($"{name} takes a whole number from {min} to {max}");
}
