namespace Quillbeam.Client;

// The settings screen's sound switch needs to set is_Sound_On; the sound manager's owner fills it in.
public sealed partial class SoundManagerScript
{
    /// <summary>Sets the sound switch is_Sound_On.</summary>
    public void SetSoundSwitch(bool on) => NotBuilt(nameof(SetSoundSwitch));
}
