using Quillbeam.Client.Tests.Harness;

namespace Quillbeam.Client.Tests.Shell;

[Collection("client")]
public class ConnectionLifecycleTests
{
    [Fact]
    public void AnErrorShowsTheReconnectPopupAboveEverything()
    {
        var h = new ClientHarness();
        h.Raise("error");
        Assert.True(UiActivity.instance.reconnect_popup.ActiveInHierarchy);
        Assert.Equal(1, Constants.IsSoketErrorCount);
    }
}
