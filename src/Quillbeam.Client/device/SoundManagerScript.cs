namespace Quillbeam.Client;

/// <summary>Sound effects behind the stored sound switch.</summary>
public sealed partial class SoundManagerScript : Controller
{
    public static SoundManagerScript instance = null!;

    public SoundManagerScript(ClientContext context) : base(context)
    {
        instance = this;
    }

    public void PlayButtonClickSound() => NotBuilt(nameof(PlayButtonClickSound));
    public void PlayDeploySound() => NotBuilt(nameof(PlayDeploySound));
    public void PlayFullWinnerSound() => NotBuilt(nameof(PlayFullWinnerSound));
    public void PlayGotKilledSound() => NotBuilt(nameof(PlayGotKilledSound));
    public void PlayItsOverSound() => NotBuilt(nameof(PlayItsOverSound));
    public void PlayMoveSound() => NotBuilt(nameof(PlayMoveSound));
    public void PlayOpponentKilledSound() => NotBuilt(nameof(PlayOpponentKilledSound));
    public void PlayQVWelcomeClickSound() => NotBuilt(nameof(PlayQVWelcomeClickSound));
    public void PlayWaitingForOpponentSound() => NotBuilt(nameof(PlayWaitingForOpponentSound));
    public void PlayWinLossDrowSound() => NotBuilt(nameof(PlayWinLossDrowSound));
}
