using Quillbeam.Client.Shell;

namespace Quillbeam.Client.Device;

/// <summary>Sound effects behind the stored sound switch.</summary>
public sealed partial class SoundManagerScript : Controller
{
    public static SoundManagerScript instance = null!;

    // Each source is named by its clip: a file under assets/sounds without ".wav". The audio
    // player keeps one source per clip, so a clip started again restarts from its beginning
    // while different clips sound together.

    public string button_Click = "button_click";
    public string its_Over = "game_over";
    public string full_Winner = "game_won";
    public string win_Loss_Draw = "result";
    public string qv_welcome = "opponent_found";
    public string deploy_sound = "deploy";
    public string got_kill_01 = "got_killed_1";
    public string got_kill_02 = "got_killed_2";
    public string opponent_killed_01 = "opponent_killed_1";
    public string opponent_killed_02 = "opponent_killed_2";
    public string opponent_killed_03 = "opponent_killed_3";
    public string move_Sound = "move";
    public string waiting_For_Opponent_Sound = "waiting_for_opponent";

    /// <summary>A short tick, once a second while the player's own turn runs out.</summary>
    public string clock_Tick = "clock_tick";
    public bool is_Sound_On;

    /// <summary>Uniform whole numbers in [min, max); tests give a fixed sequence.</summary>
    internal Func<int, int, int> RandomRange = Random.Shared.Next;

    public SoundManagerScript(ClientContext context) : base(context)
    {
        instance = this;
    }

    /// <summary>The switch from the store; a first start (or one after a logout emptied the store) turns sound on.</summary>
    public override void StartUp()
    {
        var store = Context.Platform.Settings;
        if (store.HasKey("sound"))
        {
            is_Sound_On = store.GetString("sound") == "on";
        }
        else
        {
            store.SetString("sound", "on");
            is_Sound_On = true;
        }
        // The settings screen's switch shows the same state; set quietly, it is no change by the player.
        Context.Settings.sound_Toggle?.SetIsOnWithoutNotify(is_Sound_On);
    }

    public void PlayButtonClickSound() => Play(button_Click);
    public void PlayItsOverSound() => Play(its_Over);
    public void PlayFullWinnerSound() => Play(full_Winner);
    public void PlayWinLossDrowSound() => Play(win_Loss_Draw);
    public void PlayQVWelcomeClickSound() => Play(qv_welcome);
    public void PlayWaitingForOpponentSound() => Play(waiting_For_Opponent_Sound);
    public void PlayDeploySound() => Play(deploy_sound);
    public void PlayMoveSound() => Play(move_Sound);
    public void PlayClockTickSound() => Play(clock_Tick);

    public void PlayGotKilledSound()
    {
        if (!is_Sound_On) return;
        Play(RandomRange(0, 2) == 0 ? got_kill_01 : got_kill_02);
    }

    public void PlayOpponentKilledSound()
    {
        if (!is_Sound_On) return;
        Play(RandomRange(0, 3) switch
        {
            0 => opponent_killed_01,
            1 => opponent_killed_02,
            _ => opponent_killed_03,
        });
    }

    private void Play(string clip)
    {
        if (!is_Sound_On) return;
        Context.Platform.Audio.Play(clip);
    }
}
