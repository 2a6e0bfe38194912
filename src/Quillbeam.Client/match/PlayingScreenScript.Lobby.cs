using System.Text.Json.Nodes;

namespace Quillbeam.Client;

// What the lobby and the chat change on the match screen.
public sealed partial class PlayingScreenScript
{
    /// <summary>The preset buttons are offered once a profile is known.</summary>
    public void ShowPresetButtons()
    {
        btn_load.SetActive(true);
        btn_save.SetActive(true);
    }

    /// <summary>The placement hint, shown again when the player comes to arrange a new game.</summary>
    public void ShowPlacementHint() => txt_Position_Toops.SetActive(true);

    /// <summary>The settings screen's grid switch.</summary>
    public void SetGridVisible(bool visible) => grid.SetActive(visible);

    /// <summary>A "TC" push: the match chat shows it in the sender's speech area.</summary>
    public void OnTCRecive(JsonObject data) => ShowMatchChatMessage(data);
}
