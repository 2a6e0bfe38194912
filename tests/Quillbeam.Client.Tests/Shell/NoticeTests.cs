using System.Numerics;
using Quillbeam.Client.Device;
using Quillbeam.Client.Shell;
using Quillbeam.Client.Tests.Harness;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Tests.Shell;

[Collection("client")]
public class NoticeTests
{
    private static void AdvanceTo(ClientHarness h, ref float now, float t)
    {
        h.Advance(t - now);
        now = t;
    }

    [Theory]
    [InlineData("Please check your mail")]
    [InlineData("")]
    public void ANoticeFadesInStaysAndFadesOut(string text)
    {
        var h = new ClientHarness();
        Assert.Equal((0f, 0f), (h.Notice.Background, h.Notice.TextAlpha));
        h.Toast.ToAndroidClipBoard(text);
        Assert.Equal(text, h.Notice.Text);
        var now = 0f;

        AdvanceTo(h, ref now, 0.75f);
        Assert.Equal(0.5f, h.Notice.Background, 1);
        Assert.Equal(0.5f, h.Notice.TextAlpha, 1);
        AdvanceTo(h, ref now, 1.6f);
        Assert.Equal(1f, h.Notice.Background, 3);
        AdvanceTo(h, ref now, 1.95f);
        Assert.Equal(1f, h.Notice.TextAlpha, 3);
        AdvanceTo(h, ref now, 3.5f);
        Assert.Equal(0.5f, h.Notice.Background, 1);
        Assert.Equal(0.5f, h.Notice.TextAlpha, 1);
        AdvanceTo(h, ref now, 5.05f);
        Assert.Equal(0f, h.Notice.Background, 3);
        Assert.Equal(0f, h.Notice.TextAlpha, 3);
        Assert.True(h.Toast.Toast_msg_iOS.ActiveInHierarchy);
    }

    [Fact]
    public void ASecondNoticeReplacesTheTextButTheFirstFadeOutStillStartsOnTime()
    {
        var h = new ClientHarness();
        var now = 0f;
        h.Toast.ToAndroidClipBoard("first");
        AdvanceTo(h, ref now, 1f);
        h.Toast.ToAndroidClipBoard("second");
        Assert.Equal("second", h.Notice.Text);

        AdvanceTo(h, ref now, 1.95f);
        var beforeFirstFadeOut = h.Notice.Background;
        Assert.True(beforeFirstFadeOut > 0.8f);
        AdvanceTo(h, ref now, 2.9f);
        Assert.True(h.Notice.Background < beforeFirstFadeOut, "the first notice's fade-out began at 2 s");
        AdvanceTo(h, ref now, 6.1f);
        Assert.Equal(0f, h.Notice.Background, 3);
        Assert.Equal("second", h.Notice.Text);
    }

    [Fact]
    public void TheNoticePanelTakesNoTaps()
    {
        var h = new ClientHarness();
        var taps = 0;
        var panel = h.Toast.Toast_msg_iOS;
        h.Ui.Login_Screen.Add(new ButtonNode("under", onClick: () => taps++) { Position = panel.WorldPosition, Size = panel.Size });
        h.Toast.ToAndroidClipBoard("over the button");
        h.Advance(1.6f);
        h.Tap(panel);
        Assert.Equal(1, taps);
    }
}
