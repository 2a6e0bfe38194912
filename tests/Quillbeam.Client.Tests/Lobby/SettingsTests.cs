/*
 * Checks that the grid and sound switches start from the settings store, act on the board and the
 * sound manager at once, and write each flip back. A restart is played by building a second client
 * over the first one's store. The Settings property follows the static instance, so it is valid
 * only after a client has been built.
 */
using Quillbeam.Client.Lobby;
using Quillbeam.Client.Match;
using Quillbeam.Client.Tests.Harness;

namespace Quillbeam.Client.Tests.Lobby;

[Collection("client")]
public class SettingsTests
{
    private static SettingsScript Settings => SettingsScript.instance;

    /// <summary>
    /// Only the exact text "on" turns the grid on. A missing value counts as on and is written
    /// back, whereas "On" reads as off and stays stored as it was.
    /// </summary>
    [Theory]
    [InlineData(null, true, "on")]
    [InlineData("on", true, "on")]
    [InlineData("off", false, "off")]
    [InlineData("On", false, "On")]
    public void TheGridSwitchStartsFromTheStore(string? stored, bool on, string after)
    {
        var store = new MemorySettingsStore();
        if (stored != null) store.SetString("gridmode", stored);
        var h = LobbyHarness.NewClient(store);
        Assert.Equal(on, Settings.grid_Toggle.IsOn);
        // The board follows the switch from the start, not only from its first flip.
        Assert.Equal(on, PlayingScreenScript.instance.grid.ActiveSelf);
        Assert.Equal(after, h.Settings.GetString("gridmode"));
        if (stored == null)
        {
            // A first start: the sound manager writes its default and shows it on the same screen.
            Assert.True(Settings.sound_Toggle.IsOn);
            Assert.Equal("on", h.Settings.GetString("sound"));
        }
    }

    [Fact]
    public void FlipsAreStoredAndSurviveARestart()
    {
        var h = LobbyHarness.NewClient();
        h.Ui.setting_Screen.SetActive(true);
        h.Tap("grid_Toggle");
        Assert.Equal("off", h.Settings.GetString("gridmode"));
        h.Tap("grid_Toggle");
        // Three taps in all, so the grid ends off and the restart has a value other than the
        // default to read.
        h.Tap("grid_Toggle");
        // Sets a known starting position without running the handler, so the "off" below can come
        // only from the tap.
        Settings.sound_Toggle.SetIsOnWithoutNotify(true);
        h.Tap("sound_Toggle");
        Assert.Equal("off", h.Settings.GetString("sound"));

        var restarted = LobbyHarness.NewClient(h.Settings);
        Assert.False(restarted.SettingsScreen.grid_Toggle.IsOn);
        Assert.Equal("off", restarted.Settings.GetString("gridmode"));

        restarted.Ui.setting_Screen.SetActive(true);
        restarted.Tap("grid_Toggle");
        Assert.Equal("on", restarted.Settings.GetString("gridmode"));
        restarted.Tap("btn_Done");
        Assert.False(restarted.Ui.setting_Screen.ActiveSelf);
    }

    [Fact]
    public void TheSwitchesActAtOnceAndTheSoundClickComesBeforeTheChange()
    {
        var h = LobbyHarness.NewClient();
        h.Ui.setting_Screen.SetActive(true);
        var click = h.Sound.button_Click;

        h.Tap("grid_Toggle");
        Assert.False(h.Play.grid.ActiveSelf);
        h.Tap("grid_Toggle");
        Assert.True(h.Play.grid.ActiveSelf);

        // Drops the clicks of the grid taps, so that the list holds the sound switch alone.
        h.Audio.Played.Clear();
        h.Tap("sound_Toggle");
        Assert.Equal(new[] { click }, h.Audio.Played);
        Assert.False(h.Sound.is_Sound_On);
        h.Tap("sound_Toggle");
        // The click is tried before the change, while sound is still off, so this second tap adds
        // nothing although it turns sound on.
        Assert.Equal(new[] { click }, h.Audio.Played);
        Assert.True(h.Sound.is_Sound_On);
        Assert.Equal("on", h.Settings.GetString("sound"));
    }
}
