/*
 * Checks the test client itself: a new ClientHarness comes up on the login screen, and its taps
 * are resolved by place and stacking order.
 */
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Tests.Harness;

[Collection("client")]
public class HarnessSmokeTests
{
    [Fact]
    public void StartsOnTheLoginScreenWithTheOverlayHidden()
    {
        var h = new ClientHarness();
        Assert.True(h.Ui.Login_Screen.ActiveInHierarchy);
        Assert.False(h.Ui.preloader.ActiveSelf);
        Assert.Equal(1, h.ScreenAwake.Calls);
    }

    [Fact]
    public void TheTopmostButtonTakesTheClickAlone()
    {
        var h = new ClientHarness();
        var clicks = new List<string>();
        var under = h.Root.Add(new ButtonNode("under", onClick: () => clicks.Add("under")) { Size = new(100, 100) });
        var over = h.Root.Add(new ButtonNode("over", onClick: () => clicks.Add("over")) { Size = new(100, 100) });
        // Both nodes cover the same area, so a tap aimed at under lands on over, the later child;
        // with over inactive the same tap reaches under.
        h.Tap(under);
        Assert.Equal(new[] { "over" }, clicks);
        over.SetActive(false);
        h.Tap(under);
        Assert.Equal(new[] { "over", "under" }, clicks);
    }
}
