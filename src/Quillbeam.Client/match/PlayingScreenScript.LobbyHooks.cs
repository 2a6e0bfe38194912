namespace Quillbeam.Client.Match;

// What the lobby's screens change on the match screen.
public sealed partial class PlayingScreenScript
{
    /// <summary>Shows the preset buttons (after every accepted profile).</summary>
    public void ShowPresetButtons()
    {
        btn_load.SetActive(true);
        btn_save.SetActive(true);
    }

    /// <summary>Shows the placement hint (the dashboard's play button).</summary>
    public void ShowPlacementHint() => txt_Position_Toops.SetActive(true);

    /// <summary>Shows or hides the board's grid overlay (the settings' grid switch).</summary>
    public void SetGridVisible(bool visible) => grid.SetActive(visible);

    /// <summary>A "TC" push: the match chat shows it in the sender's speech area.</summary>
    public void OnTCRecive(System.Text.Json.Nodes.JsonObject data) => ShowMatchChatMessage(data);
}
