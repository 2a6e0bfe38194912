namespace Quillbeam.Client;

// Match-screen operations the lobby needs; the match screen's owner fills them in.
public sealed partial class PlayingScreenScript
{
    /// <summary>Shows the preset buttons btn_load and btn_save (after every accepted profile).</summary>
    public void ShowPresetButtons() => NotBuilt(nameof(ShowPresetButtons));

    /// <summary>Shows the placement hint txt_Position_Toops (the dashboard's play button).</summary>
    public void ShowPlacementHint() => NotBuilt(nameof(ShowPlacementHint));

    /// <summary>Enables or disables the board's grid overlay image (the settings' grid switch).</summary>
    public void SetGridVisible(bool visible) => NotBuilt(nameof(SetGridVisible));
}
