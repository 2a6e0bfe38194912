using static Quillbeam.Client.Tests.Match.MatchKit;

namespace Quillbeam.Client.Tests.Match;

[Collection("client")]
public class LobbyHookTests
{
    [Fact]
    public void TheLobbySwitchesTheGridAndOffersThePresets()
    {
        var h = NewClient();
        Play.SetGridVisible(false);
        Assert.False(Play.grid.ActiveInHierarchy);
        Play.SetGridVisible(true);
        Assert.True(Play.grid.ActiveInHierarchy);

        Play.ShowPresetButtons();
        h.Tap("more_option");
        Assert.True(h.Visible("btn_load"));
        Assert.True(h.Visible("btn_save"));

        Play.txt_Position_Toops.SetActive(false);
        Play.ShowPlacementHint();
        Assert.True(h.Visible("txt_Position_Toops"));
    }

    [Fact]
    public void TheSoundSwitchOfTheSettingsIsHeard()
    {
        var h = NewClient();
        h.Sound.SetSoundSwitch(false);
        h.Sound.PlayMoveSound();
        h.Sound.SetSoundSwitch(true);
        h.Sound.PlayMoveSound();
        Assert.Equal(new[] { "move" }, h.Audio.Played);
    }
}
