using System.Text.Json.Nodes;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Match;

// After "The computer": the choice of its level, remembered for the next game.
public sealed partial class PlayingScreenScript
{
    public Node levelPopup = null!;
    public Dictionary<string, ButtonNode> level_Buttons = new();
    public TextNode? txt_level_description;

    /// <summary>The level asked for with the last computer game ("QVA" "level").</summary>
    public string computer_level = ComputerLevels.Default;

    public void OnPlayWithAIButtonClick()
    {
        playwithPopup.SetActive(false);
        ShowLevel(ComputerLevels.Stored(Context.Platform.Settings));
        levelPopup.SetActive(true);
    }

    public void OnComputerLevelClick(string level)
    {
        Context.Platform.Settings.SetString(ComputerLevels.SettingKey, level);
        ShowLevel(level);
    }

    public void OnLevelPlayButtonClick()
    {
        levelPopup.SetActive(false);
        game_type = "qva";
        OnStart();
    }

    public void OnLevelBackButtonClick()
    {
        levelPopup.SetActive(false);
        playwithPopup.SetActive(true);
    }

    // The chosen level stands out in gold; the others stay plain.
    private void ShowLevel(string level)
    {
        computer_level = level;
        foreach (var (name, button) in level_Buttons)
        {
            var chosen = name == level;
            button.Tint = chosen ? Theme.Accent : Theme.PanelEdge;
            button.LabelColor = chosen ? Theme.Background : Theme.Text;
        }
        if (txt_level_description is not null)
            txt_level_description.Text = ComputerLevels.Description(level);
    }

    private JsonObject ComputerGamePayload() => new() { ["data"] = "", ["level"] = computer_level };

    // The card's name line is made for a name of about a dozen letters; a longer one ("Computer · Normal")
    // is set a little smaller so that it stays clear of the turn ring.
    private const int NameLettersAtFullSize = 12;
    private const float NameFullSize = 26f;
    private const float NameSmallerSize = 20f;

    private void ShowOpponentName(string title)
    {
        txt_Opponent_user_name.Text = title;
        txt_Opponent_user_name.FontSize = title.Length > NameLettersAtFullSize ? NameSmallerSize : NameFullSize;
    }

    /// <summary>The opponent card's name: the computer's carries its level ("Computer · Hard").</summary>
    private string OpponentTitle(string name) => game_type == "qva" ? $"{name} · {ComputerLevels.Title(computer_level)}" : name;
}
