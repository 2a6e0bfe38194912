using Quillbeam.Client.Match;
using Quillbeam.Client.Shell;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Lobby;

/// <summary>The settings overlay: board grid and sound switches, each stored as "on" or "off".</summary>
public sealed class SettingsScript : Controller
{
    public static SettingsScript instance = null!;

    public ToggleNode grid_Toggle = null!;
    public ToggleNode sound_Toggle = null!;

    public SettingsScript(ClientContext context) : base(context)
    {
        instance = this;
    }

    /// <summary>
    /// Shows the stored grid setting on the switch without running its change step, so start-up
    /// plays no click and rewrites nothing. The sound switch is set by the sound manager.
    /// </summary>
    public override void StartUp()
    {
        var store = Context.Platform.Settings;
        if (store.HasKey("gridmode"))
        {
            grid_Toggle.SetIsOnWithoutNotify(store.GetString("gridmode") == "on");
        }
        else
        {
            store.SetString("gridmode", "on");
            grid_Toggle.SetIsOnWithoutNotify(true);
        }
        // The board shows what the switch shows; a grid stored off stays off after a restart.
        Context.Play.SetGridVisible(grid_Toggle.IsOn);
    }

    public void OnToggleGrid()
    {
        Context.Sound.PlayButtonClickSound();
        var on = grid_Toggle.IsOn;
        Context.Play.SetGridVisible(on);
        Context.Platform.Settings.SetString("gridmode", on ? "on" : "off");
    }

    /// <summary>The click comes before the switch changes: turning sound off is heard, turning it on is not.</summary>
    public void OnToggleSound()
    {
        Context.Sound.PlayButtonClickSound();
        var on = sound_Toggle.IsOn;
        Context.Platform.Settings.SetString("sound", on ? "on" : "off");
        Context.Sound.SetSoundSwitch(on);
    }

    public void OnCloseButtonClick()
    {
        Context.Sound.PlayButtonClickSound();
        Context.Ui.setting_Screen.SetActive(false);
    }
}
