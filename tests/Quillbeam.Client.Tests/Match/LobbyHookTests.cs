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
    public void TheOptionsPanelEndsUnderItsLastShownEntry()
    {
        var h = NewClient();
        Play.ShowPresetButtons();
        h.Tap("more_option");
        var panel = Play.close_more_option;
        float Bottom(string name) { var b = h.Find(name); return b.Position.Y + b.Size.Y; }
        Assert.InRange(panel.Size.Y - Bottom("btn_save"), 8f, 24f);
        // In play the saved boards go; the panel shrinks to the entries left.
        h.StartGame(Referee.WithDefaults(), 0);
        Assert.False(Play.btn_load.ActiveSelf);
        Assert.InRange(panel.Size.Y - Bottom("btn_ranking"), 8f, 24f);
        Assert.IsType<Quillbeam.SceneEngine.ImageNode>(h.Find("options_close").Find("icon_close"));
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
