namespace Quillbeam.Client;

// Needed by the reconnect popup's button (shell scene); the accounts owner replaces this stub.
public sealed partial class NormalLoginScript
{
    public void OnReconnectButtonClick()
    {
        NotBuilt(nameof(OnReconnectButtonClick));
        DelayAutoLogin();
    }
}
