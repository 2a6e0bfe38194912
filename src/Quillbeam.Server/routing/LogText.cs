namespace Quillbeam.Server.Routing;

/// <summary>Makes outside text safe for one log line: short, printable, and never a payload.</summary>
internal static class LogText
{
    public static string Code(string code)
    {
        var shown = new string(code.Take(24).Select(c => c is >= ' ' and <= '~' ? c : '?').ToArray());
        return code.Length > 24 ? shown + "..." : shown;
    }
}
