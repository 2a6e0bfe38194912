using System.Globalization;

namespace Quillbeam.Bench;

/// <summary>A command's "--name value" pairs, each handed to the setter the command names for it.</summary>
internal static class CommandOptions
{
    /// <summary>False, with the usage printed, for an unknown name or a name without its value.</summary>
    public static bool TryRead(string[] args, string usage, IReadOnlyDictionary<string, Action<string>> setters)
    {
        for (var i = 0; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length || !setters.TryGetValue(args[i], out var set))
            {
                Console.Error.WriteLine(usage);
                return false;
            }
            set(args[i + 1]);
        }
        return true;
    }

    public static int Int(string value) => int.Parse(value, CultureInfo.InvariantCulture);
}
