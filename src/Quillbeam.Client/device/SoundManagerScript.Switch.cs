namespace Quillbeam.Client.Device;

// The settings screen's sound switch.
public sealed partial class SoundManagerScript
{
    public void SetSoundSwitch(bool on) => is_Sound_On = on;
}
