using Quillbeam.Client.Device;
using Quillbeam.Client.Lobby;
using Quillbeam.Client.Tests.Harness;

namespace Quillbeam.Client.Tests.Match;

[Collection("client")]
public class SoundTests
{
    private static SoundManagerScript Sound => SoundManagerScript.instance;

    [Fact]
    public void AFirstStartTurnsSoundOnAndStoresIt()
    {
        var h = new ClientHarness();
        Assert.True(Sound.is_Sound_On);
        Assert.Equal("on", h.Settings.Values["sound"]);
        Sound.PlayButtonClickSound();
        Assert.Equal(new[] { "button_click" }, h.Audio.Played);
    }

    [Theory]
    [InlineData("off")]
    [InlineData("On")]
    [InlineData("")]
    public void AnyStoredValueButOnStartsMutedAndStaysStored(string stored)
    {
        var settings = new MemorySettingsStore();
        settings.SetString("sound", stored);
        var h = new ClientHarness(settings);
        Assert.False(Sound.is_Sound_On);
        Assert.Equal(stored, settings.Values["sound"]);
        Sound.PlayButtonClickSound();
        Sound.PlayGotKilledSound();
        Sound.PlayOpponentKilledSound();
        Assert.Empty(h.Audio.Played);
    }

    [Fact]
    public void TheSettingsSwitchShowsTheStoredState()
    {
        var settings = new MemorySettingsStore();
        settings.SetString("sound", "off");
        new ClientHarness(settings);
        // The settings screen's switch shows the stored state without reporting a change of its own.
        Assert.False(SettingsScript.instance.sound_Toggle.IsOn);
        Assert.Equal("off", settings.GetString("sound"));
    }

    [Fact]
    public void EveryOperationPlaysItsOwnClip()
    {
        var h = new ClientHarness();
        var calls = new (Action play, string clip)[]
        {
            (Sound.PlayButtonClickSound, "button_click"),
            (Sound.PlayItsOverSound, "game_over"),
            (Sound.PlayFullWinnerSound, "game_won"),
            (Sound.PlayWinLossDrowSound, "result"),
            (Sound.PlayQVWelcomeClickSound, "opponent_found"),
            (Sound.PlayWaitingForOpponentSound, "waiting_for_opponent"),
            (Sound.PlayDeploySound, "deploy"),
            (Sound.PlayMoveSound, "move"),
        };
        foreach (var (play, _) in calls) play();
        Assert.Equal(calls.Select(c => c.clip), h.Audio.Played);
    }

    [Fact]
    public void TheVariantsFollowTheDraw()
    {
        var h = new ClientHarness();
        var draws = new List<(int, int)>();
        var next = new Queue<int>(new[] { 0, 1, 0, 1, 2 });
        Sound.RandomRange = (min, max) => { draws.Add((min, max)); return next.Dequeue(); };
        Sound.PlayGotKilledSound();
        Sound.PlayGotKilledSound();
        Sound.PlayOpponentKilledSound();
        Sound.PlayOpponentKilledSound();
        Sound.PlayOpponentKilledSound();
        Assert.Equal(new[] { "got_killed_1", "got_killed_2", "opponent_killed_1", "opponent_killed_2", "opponent_killed_3" }, h.Audio.Played);
        Assert.Equal(new[] { (0, 2), (0, 2), (0, 3), (0, 3), (0, 3) }, draws);

        Sound.is_Sound_On = false;
        Sound.PlayGotKilledSound();
        Sound.PlayOpponentKilledSound();
        Assert.Equal(5, draws.Count);
    }

    [Fact]
    public void TheRealDrawStaysInRange()
    {
        var h = new ClientHarness();
        for (var i = 0; i < 60; i++)
        {
            Sound.PlayGotKilledSound();
            Sound.PlayOpponentKilledSound();
        }
        Assert.Equal(new[] { "got_killed_1", "got_killed_2" }, h.Audio.Played.Where(c => c.StartsWith("got")).Distinct().OrderBy(c => c));
        Assert.Equal(new[] { "opponent_killed_1", "opponent_killed_2", "opponent_killed_3" }, h.Audio.Played.Where(c => c.StartsWith("opp")).Distinct().OrderBy(c => c));
    }

    [Fact]
    public void AfterTheStoreIsEmptiedTheNextStartHasSoundAgain()
    {
        var settings = new MemorySettingsStore();
        settings.SetString("sound", "off");
        _ = new ClientHarness(settings);
        settings.DeleteAll();
        _ = new ClientHarness(settings);
        Assert.True(Sound.is_Sound_On);
        Assert.Equal("on", settings.Values["sound"]);
    }
}
