using Quillbeam.Client.Platform;

namespace Quillbeam.Client.Match;

/// <summary>
/// The levels of the computer opponent as the server names them, how the screen names them, and the
/// player's last choice in the settings store.
/// </summary>
public static class ComputerLevels
{
    public const string SettingKey = "computer_level";
    public const string Default = "normal";

    public static readonly string[] All = ["easy", "normal", "hard"];

    public static string Title(string level) => level switch
    {
        "easy" => "Easy",
        "hard" => "Hard",
        _ => "Normal",
    };

    public static string Description(string level) => level switch
    {
        "easy" => "Plays safe, plain moves and misses captures.",
        "hard" => "Reads every result, guards its flag and thinks ahead.",
        _ => "Weighs every move by what it has seen.",
    };

    /// <summary>The stored choice; "normal" when none (or an unknown one) is stored.</summary>
    public static string Stored(ISettingsStore settings)
    {
        var level = settings.GetString(SettingKey);
        return All.Contains(level) ? level : Default;
    }
}
