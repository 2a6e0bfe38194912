using System.Globalization;
using System.Text.Json.Nodes;
using Quillbeam.Client.Shell;

namespace Quillbeam.Client.Match;

/// <summary>The start of a turn ("ST"): whose it is and how long it lasts, read whole before the clock changes.</summary>
public readonly record struct TurnStart(string Side, float Milliseconds)
{
    public static TurnStart Read(JsonObject data)
    {
        var side = MemberText.Get(data, "turn");
        var timerText = MemberText.Get(data, "timer");
        if (!float.TryParse(timerText, NumberStyles.Float, CultureInfo.InvariantCulture, out var milliseconds) || !float.IsFinite(milliseconds))
        {
            throw new PayloadException($"turn length \"{timerText}\" is not a number");
        }
        return new TurnStart(side, milliseconds);
    }
}
