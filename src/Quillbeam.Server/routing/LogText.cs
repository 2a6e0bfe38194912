namespace Quillbeam.Server.Routing;

/// <summary>Makes outside text safe for one log line: short, printable, and never a payload.</summary>
internal static class LogText
{
    public static string Code(string code)
    {
        var shown = new string(code.Take(24).Select(c => c is >= ' ' and <= '~' ? c : '?').ToArray());
        return code.Length > 24 ? shown + "..." : shown;
    }

    /// <summary>
    /// Where an exception was thrown, as "Type.Method" from the first frame of its stack trace, or "?".
    /// Read from the trace's text, which the server compiled ahead of time still has (it lacks the
    /// reflection data behind Exception.TargetSite); the trace names code, never input.
    /// </summary>
    public static string Site(Exception e)
    {
        var frame = (e.StackTrace ?? "").AsSpan().TrimStart();
        var end = frame.IndexOfAny('\r', '\n');
        if (end >= 0)
            frame = frame[..end];
        if (frame.StartsWith("at "))
            frame = frame[3..];
        var arguments = frame.IndexOf('(');
        if (arguments >= 0)
            frame = frame[..arguments];
        var method = frame.LastIndexOf('.');
        var type = method > 0 ? frame[..method].LastIndexOf('.') : -1;
        return frame.IsEmpty ? "?" : frame[(type + 1)..].ToString();
    }
}
