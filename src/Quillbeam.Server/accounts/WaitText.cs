namespace Quillbeam.Server.Accounts;

/// <summary>A wait as a player reads it in a refusal: seconds, minutes or hours, rounded up.</summary>
internal static class WaitText
{
    public static string Describe(TimeSpan wait)
    {
        var seconds = (int)Math.Ceiling(wait.TotalSeconds);
        if (seconds < 90)
            return seconds <= 1 ? "1 second" : $"{seconds} seconds";
        var minutes = (int)Math.Ceiling(wait.TotalMinutes);
        if (minutes < 90)
            return $"{minutes} minutes";
        return $"{(int)Math.Ceiling(wait.TotalHours)} hours";
    }
}
