using Quillbeam.Client.Tests.Harness;

namespace Quillbeam.Client.Tests.Lobby;

[Collection("client")]
public class SettingsTests
{
    private static SettingsScript Settings => SettingsScript.instance;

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
        Assert.Equal(after, h.Settings.GetString("gridmode"));
    }

    [Fact]
    public void FlipsAreStoredAndSurviveARestart()
    {
        var h = LobbyHarness.NewClient();
        UiActivity.instance.setting_Screen.SetActive(true);
        h.Tap("grid_Toggle");
        Assert.Equal("off", h.Settings.GetString("gridmode"));
        h.Tap("grid_Toggle");
        h.Tap("grid_Toggle");
        Settings.sound_Toggle.SetIsOnWithoutNotify(true);
        h.Tap("sound_Toggle");
        Assert.Equal("off", h.Settings.GetString("sound"));

        var restarted = LobbyHarness.NewClient(h.Settings);
        Assert.False(SettingsScript.instance.grid_Toggle.IsOn);
        Assert.Equal("off", restarted.Settings.GetString("gridmode"));

        UiActivity.instance.setting_Screen.SetActive(true);
        restarted.Tap("grid_Toggle");
        Assert.Equal("on", restarted.Settings.GetString("gridmode"));
        restarted.Tap("btn_Done");
        Assert.False(UiActivity.instance.setting_Screen.ActiveSelf);
    }
}
